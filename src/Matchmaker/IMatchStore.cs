namespace Grimhold.Matchmaker;

/// <summary>One peer of a match: the host or a client. The token proves the node to the HTTP routes and the relay.</summary>
public sealed record NodeRecord(uint NodeId, string MatchId, ulong Token, bool IsHost);

/// <summary>A match as the store keeps it. <see cref="PasswordHash"/> is empty for an open match.
/// <see cref="Relay"/> is the address of the relay that carries the match; <see cref="Source"/> the address it was created from.</summary>
public sealed record MatchRecord(string Id, string Name, int MaxSize, bool Advertised, string PasswordHash, uint HostNodeId, DateTimeOffset Created,
    string Relay = "", string Source = "")
{
    public bool IsPrivate => !Advertised || PasswordHash.Length > 0;
}

/// <summary>A listed match with its current number of peers.</summary>
public sealed record MatchListing(MatchRecord Match, int CurrentSize);

public enum JoinOutcome { Joined, NotFound, Full }

public enum CreateOutcome { Created, Taken, Full, SourceFull }

/// <summary>
/// The match registry: matches, their nodes and tokens, and when each host was last heard. Every operation is
/// atomic on its own (a join takes the last slot or reports full; never both for two callers). The in-memory
/// store is the one-process default; a shared store lets several matchmakers and relays use one registry.
/// </summary>
public interface IMatchStore
{
    int Count { get; }

    /// <summary>
    /// Adds the match with its host node unless the store already holds <paramref name="cap"/> matches (Full), the
    /// match's source address already holds <paramref name="perSource"/> (SourceFull; 0 = no limit), or the id or
    /// node id is in use (Taken).
    /// </summary>
    CreateOutcome TryCreate(MatchRecord match, NodeRecord host, int cap, int perSource, DateTimeOffset now);

    /// <summary>The ids of the matches a relay carries.</summary>
    IReadOnlyList<string> MatchesOnRelay(string relay);

    MatchRecord? Get(string matchId);

    /// <summary>Public matches whose name contains <paramref name="nameFilter"/>, oldest first, one page.</summary>
    IReadOnlyList<MatchListing> ListPublic(int page, int pageSize, string nameFilter);

    /// <summary>Adds a client node unless the match is gone or already holds its maximum.</summary>
    JoinOutcome TryJoin(string matchId, NodeRecord node);

    NodeRecord? FindNode(uint nodeId);

    /// <summary>Removes a match and all its nodes; false when it was not there.</summary>
    bool Remove(string matchId);

    /// <summary>Removes one client node (its slot is free again); false when it was not there.</summary>
    bool RemoveNode(uint nodeId);

    /// <summary>The host of the match was heard now (relay traffic or a keep-alive).</summary>
    void TouchHost(string matchId, DateTimeOffset now);

    /// <summary>Removes every match whose host has been silent since before <paramref name="cutoff"/>; returns their ids.</summary>
    IReadOnlyList<string> RemoveSilent(DateTimeOffset cutoff);

    /// <summary>True when <paramref name="nodeId"/> is not in use (new ids are drawn until one is free).</summary>
    bool NodeIdFree(uint nodeId);
}

/// <summary>What a relay reports with each heartbeat.</summary>
public sealed record RelayInfo(string Address, int Matches, int Peers, long BytesPerSecond, DateTimeOffset Seen);

/// <summary>
/// The live relays: each relay process writes its heartbeat here; the matchmakers read it to place new matches
/// and drop relays that went silent.
/// </summary>
public interface IRelayDirectory
{
    void Heartbeat(RelayInfo info);

    /// <summary>Every relay with the number of matches placed on it, live or not.</summary>
    IReadOnlyList<(RelayInfo Info, long Placed)> Relays();

    /// <summary>Forgets a relay; false when it was not there (another matchmaker dropped it first).</summary>
    bool RemoveRelay(string address);
}
