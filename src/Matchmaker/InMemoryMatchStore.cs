/*
 * Keeps matches and their nodes in three collections that must change together: entries by match
 * id, the same entries by creation number, and nodes by node id. TryCreate fills all three,
 * TryJoin and RemoveNode change a node in both the index and its entry, and RemoveLocked clears a
 * whole match. Relay heartbeats sit in a separate dictionary, tied to matches only by comparing
 * addresses. Public methods take _gate before touching this state, so each call sees and leaves
 * the collections in step.
 */
namespace Grimhold.Matchmaker;

/// <summary>The registry in this process's memory, behind one lock (operations are short and never block).</summary>
public sealed class InMemoryMatchStore : IMatchStore, IRelayDirectory
{
    private sealed class Entry
    {
        public required MatchRecord Match;
        /// <summary>
        /// Holds the host as well as the clients, so its count is compared directly with MaxSize: a
        /// limit of 4 leaves room for three clients.
        /// </summary>
        public readonly List<NodeRecord> Nodes = new(4);
        public DateTimeOffset HostSeen;
        public long Order;
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _matches = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, NodeRecord> _nodes = new();
    // matches in creation order, for stable paging
    private readonly SortedDictionary<long, Entry> _ordered = new();
    /// <summary>
    /// Only grows, and is not reused after a removal, so each Order is a unique key and later
    /// matches sort last.
    /// </summary>
    private long _next;

    public int Count { get { lock (_gate) return _matches.Count; } }

    public CreateOutcome TryCreate(MatchRecord match, NodeRecord host, int cap, int perSource, DateTimeOffset now)
    {
        // All refusals come before the first change, so a refused call leaves nothing half added.
        // The cap is tested first: a full store answers Full even for an id already in use.
        lock (_gate)
        {
            if (_matches.Count >= cap) return CreateOutcome.Full;
            // A match with an empty Source is exempt from this limit. The count scans all matches.
            if (perSource > 0 && match.Source.Length > 0 && _matches.Values.Count(e => e.Match.Source == match.Source) >= perSource)
                return CreateOutcome.SourceFull;
            if (_matches.ContainsKey(match.Id) || _nodes.ContainsKey(host.NodeId)) return CreateOutcome.Taken;
            var e = new Entry { Match = match, HostSeen = now, Order = _next++ };
            e.Nodes.Add(host);
            _matches.Add(match.Id, e);
            _ordered.Add(e.Order, e);
            _nodes.Add(host.NodeId, host);
            return CreateOutcome.Created;
        }
    }

    public MatchRecord? Get(string matchId)
    {
        lock (_gate) return _matches.TryGetValue(matchId, out var e) ? e.Match : null;
    }

    public IReadOnlyList<MatchListing> ListPublic(int page, int pageSize, string nameFilter)
    {
        lock (_gate)
        {
            var result = new List<MatchListing>(pageSize);
            // Pages count from zero: page 2 of 20 skips 40 matches. The cast makes the product
            // long, so a large page number cannot overflow int.
            long skip = (long)page * pageSize;
            foreach (var e in _ordered.Values)
            {
                if (e.Match.IsPrivate) continue;
                if (nameFilter.Length > 0 && !e.Match.Name.Contains(nameFilter, StringComparison.OrdinalIgnoreCase)) continue;
                // Skipping comes after the filters, so only matches that qualify use up the skip
                // count.
                if (skip > 0) { skip--; continue; }
                result.Add(new MatchListing(e.Match, e.Nodes.Count));
                if (result.Count == pageSize) break;
            }
            return result;
        }
    }

    public JoinOutcome TryJoin(string matchId, NodeRecord node)
    {
        lock (_gate)
        {
            if (!_matches.TryGetValue(matchId, out var e)) return JoinOutcome.NotFound;
            // A node id already in use also gives Full.
            if (e.Nodes.Count >= e.Match.MaxSize || _nodes.ContainsKey(node.NodeId)) return JoinOutcome.Full;
            e.Nodes.Add(node);
            _nodes.Add(node.NodeId, node);
            return JoinOutcome.Joined;
        }
    }

    public NodeRecord? FindNode(uint nodeId)
    {
        lock (_gate) return _nodes.TryGetValue(nodeId, out var n) ? n : null;
    }

    public bool Remove(string matchId)
    {
        lock (_gate) return RemoveLocked(matchId);
    }

    /// <summary>
    /// The caller must hold _gate.
    /// </summary>
    private bool RemoveLocked(string matchId)
    {
        if (!_matches.Remove(matchId, out var e)) return false;
        _ordered.Remove(e.Order);
        foreach (var n in e.Nodes) _nodes.Remove(n.NodeId);
        return true;
    }

    public bool RemoveNode(uint nodeId)
    {
        lock (_gate)
        {
            // A host is refused here; its node leaves only with the whole match.
            if (!_nodes.TryGetValue(nodeId, out var n) || n.IsHost) return false;
            _nodes.Remove(nodeId);
            if (_matches.TryGetValue(n.MatchId, out var e)) e.Nodes.RemoveAll(x => x.NodeId == nodeId);
            return true;
        }
    }

    public void TouchHost(string matchId, DateTimeOffset now)
    {
        // The time only moves forward, so a late call with an older time cannot make the host look
        // silent.
        lock (_gate)
            if (_matches.TryGetValue(matchId, out var e) && now > e.HostSeen) e.HostSeen = now;
    }

    public IReadOnlyList<string> RemoveSilent(DateTimeOffset cutoff)
    {
        lock (_gate)
        {
            // Ids are gathered first and removed after the scan. A host heard exactly at the
            // cutoff stays.
            List<string>? gone = null;
            foreach (var e in _matches.Values)
                if (e.HostSeen < cutoff) (gone ??= new()).Add(e.Match.Id);
            if (gone == null) return Array.Empty<string>();
            foreach (var id in gone) RemoveLocked(id);
            return gone;
        }
    }

    public bool NodeIdFree(uint nodeId)
    {
        lock (_gate) return !_nodes.ContainsKey(nodeId);
    }

    public IReadOnlyList<string> MatchesOnRelay(string relay)
    {
        // ToList runs the query while the lock is held; a lazy result would read the matches after
        // its release.
        lock (_gate) return _matches.Values.Where(e => e.Match.Relay == relay).Select(e => e.Match.Id).ToList();
    }

    private readonly Dictionary<string, RelayInfo> _relays = new(StringComparer.Ordinal);

    public void Heartbeat(RelayInfo info)
    {
        lock (_gate) _relays[info.Address] = info;
    }

    public IReadOnlyList<(RelayInfo Info, long Placed)> Relays()
    {
        lock (_gate)
            return _relays.Values.Select(r => (r, (long)_matches.Values.Count(e => e.Match.Relay == r.Address))).ToList();
    }

    public bool RemoveRelay(string address)
    {
        // Matches placed on the relay stay, and MatchesOnRelay still finds them.
        lock (_gate) return _relays.Remove(address);
    }
}
