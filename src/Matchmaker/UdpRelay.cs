using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Grimhold.Platform.Net;

namespace Grimhold.Matchmaker;

/// <summary>
/// Carries game datagrams between a match's host and its clients. Peers send only here, each datagram ending in
/// the relay trailer (target node, sender node, sender token); the relay checks the sender against the match
/// store, remembers the address the sender's datagrams come from, and hands the game's bytes on to the target
/// with the source node in a short trailer. A client may only reach its host; a host reaches its own clients.
/// Unregistered senders, wrong tokens, garbage, oversized datagrams and peers past the match's size are dropped.
/// </summary>
public sealed class UdpRelay : IDisposable
{
    private readonly Socket _socket;
    private readonly IMatchStore _store;
    private readonly TimeProvider _clock;
    private readonly Action<string>? _log;
    private readonly Thread[] _threads;
    private volatile bool _stopping;
    // where each node's datagrams last came from: the relay's own state, not the store's
    private readonly ConcurrentDictionary<uint, IPEndPoint> _addresses = new();
    private long _nextLogTicks;
    // test and CI runs (GRIMHOLD_LOOPBACK_ONLY=1) never send outside 127.0.0.0/8
    private readonly bool _loopbackOnly = Environment.GetEnvironmentVariable("GRIMHOLD_LOOPBACK_ONLY") == "1";

    public IPEndPoint LocalEndPoint { get; }

    // counters (read by tests, /health and the bench)
    private long _bytesIn, _bytesOut, _toHosts, _toClients, _forwarded, _registered, _garbage, _unregistered, _badToken, _oversized, _noRoute;
    public long BytesIn => Interlocked.Read(ref _bytesIn);
    public long BytesOut => Interlocked.Read(ref _bytesOut);
    public long Forwarded => Interlocked.Read(ref _forwarded);
    /// <summary>Bytes handed on to hosts (from their clients) and to clients (from their hosts).</summary>
    public long BytesToHosts => Interlocked.Read(ref _toHosts);
    public long BytesToClients => Interlocked.Read(ref _toClients);
    public long Registrations => Interlocked.Read(ref _registered);
    public long DroppedGarbage => Interlocked.Read(ref _garbage);
    public long DroppedUnregistered => Interlocked.Read(ref _unregistered);
    public long DroppedBadToken => Interlocked.Read(ref _badToken);
    public long DroppedOversized => Interlocked.Read(ref _oversized);
    public long DroppedNoRoute => Interlocked.Read(ref _noRoute);
    public long Dropped => DroppedGarbage + DroppedUnregistered + DroppedBadToken + DroppedOversized + DroppedNoRoute;

    /// <summary>Bytes the relay carried from and to one node (payload and trailer as on the wire).</summary>
    private readonly ConcurrentDictionary<uint, long[]> _perNode = new();
    public (long fromNode, long toNode) BytesOf(uint nodeId) =>
        _perNode.TryGetValue(nodeId, out var c) ? (Interlocked.Read(ref c[0]), Interlocked.Read(ref c[1])) : (0, 0);

    // with a shared store every lookup is a round trip: nodes (found or not) and match hosts are kept for a second
    private readonly bool _cache;
    private readonly ConcurrentDictionary<uint, (NodeRecord? node, long until)> _nodeCache = new();
    private readonly ConcurrentDictionary<string, (uint host, long until)> _hostCache = new(StringComparer.Ordinal);
    private const long CacheMs = 1000;
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMilliseconds(250);

    // an entry past its second is still used while a background look-up renews it, so the loops never wait for the
    // store on a peer they know; past this age (the store unreachable, say) the loop asks the store itself
    private const long StaleMs = 5000;
    private readonly ConcurrentDictionary<uint, byte> _renewing = new();

    private NodeRecord? Find(uint nodeId)
    {
        if (!_cache) return _store.FindNode(nodeId);
        long now = Environment.TickCount64;
        if (_nodeCache.TryGetValue(nodeId, out var c))
        {
            if (c.until > now) return c.node;
            if (c.until + StaleMs > now)
            {
                if (_renewing.TryAdd(nodeId, 0)) Later(() => RenewNode(nodeId));
                return c.node;
            }
        }
        return LookUpNode(nodeId);
    }

    private NodeRecord? LookUpNode(uint nodeId)
    {
        var n = _store.FindNode(nodeId);
        if (_nodeCache.Count > 100_000) _nodeCache.Clear();
        _nodeCache[nodeId] = (n, Environment.TickCount64 + CacheMs);
        return n;
    }

    private void RenewNode(uint nodeId)
    {
        try { LookUpNode(nodeId); }
        catch (Exception e) { Warn($"relay: look-up of node {nodeId} failed: {e.Message}"); }
        finally { _renewing.TryRemove(nodeId, out _); }
    }

    // with a shared store a host's keep-alive is a round trip too: the loops note the match and the store thread
    // sends the notes every quarter second
    private readonly ConcurrentDictionary<string, byte> _touches = new(StringComparer.Ordinal);

    // the store thread: renewals and keep-alives, one after the other, on a thread of its own (the store's calls
    // block, and blocking the thread pool with them starves the store client's own reads)
    private readonly Thread? _storeThread;
    private readonly ConcurrentQueue<Action> _later = new();
    private readonly AutoResetEvent _laterSignal = new(false);

    private void Later(Action work)
    {
        _later.Enqueue(work);
        _laterSignal.Set();
    }

    private void StoreLoop()
    {
        long nextTouches = Environment.TickCount64;
        while (!_stopping)
        {
            _laterSignal.WaitOne(TouchInterval);
            while (!_stopping && _later.TryDequeue(out var work))
            {
                work();
                if (Environment.TickCount64 >= nextTouches) { SendTouches(); nextTouches = Environment.TickCount64 + (long)TouchInterval.TotalMilliseconds; }
            }
            if (Environment.TickCount64 >= nextTouches) { SendTouches(); nextTouches = Environment.TickCount64 + (long)TouchInterval.TotalMilliseconds; }
        }
    }

    private void Touch(string matchId)
    {
        if (!_cache) { _store.TouchHost(matchId, _clock.GetUtcNow()); return; }
        _touches.TryAdd(matchId, 0);
    }

    private void SendTouches()
    {
        var now = _clock.GetUtcNow();
        foreach (var id in _touches.Keys)
        {
            _touches.TryRemove(id, out _);
            try { _store.TouchHost(id, now); }
            catch (Exception e) { Warn($"relay: keep-alive of match {id} failed: {e.Message}"); }
        }
    }

    private NodeRecord? HostOf(string matchId)
    {
        if (!_cache)
        {
            var match = _store.Get(matchId);
            return match == null ? null : _store.FindNode(match.HostNodeId);
        }
        long now = Environment.TickCount64;
        if (_hostCache.TryGetValue(matchId, out var c) && c.until + StaleMs > now)
        {
            if (c.until <= now && _renewingMatches.TryAdd(matchId, 0)) Later(() => RenewHost(matchId));
            return Find(c.host);
        }
        uint? host = LookUpHost(matchId);
        return host == null ? null : Find(host.Value);
    }

    private readonly ConcurrentDictionary<string, byte> _renewingMatches = new(StringComparer.Ordinal);

    private uint? LookUpHost(string matchId)
    {
        var match = _store.Get(matchId);
        if (match == null) { _hostCache.TryRemove(matchId, out _); return null; }
        if (_hostCache.Count > 100_000) _hostCache.Clear();
        _hostCache[matchId] = (match.HostNodeId, Environment.TickCount64 + CacheMs);
        return match.HostNodeId;
    }

    private void RenewHost(string matchId)
    {
        try { LookUpHost(matchId); }
        catch (Exception e) { Warn($"relay: look-up of match {matchId} failed: {e.Message}"); }
        finally { _renewingMatches.TryRemove(matchId, out _); }
    }

    /// <summary>Matches and peers the relay currently carries (nodes it has heard from that the store still holds).</summary>
    public (int matches, int peers) Load()
    {
        var matches = new HashSet<string>(StringComparer.Ordinal);
        int peers = 0;
        foreach (var id in _addresses.Keys)
        {
            var n = Find(id);
            if (n == null) continue;
            peers++;
            matches.Add(n.MatchId);
        }
        return (matches.Count, peers);
    }

    public UdpRelay(IPEndPoint bind, IMatchStore store, TimeProvider clock, Action<string>? log = null, int loops = 1)
    {
        _cache = store is not InMemoryMatchStore;
        if (_loopbackOnly && !IPAddress.IsLoopback(bind.Address))
            throw new ArgumentException($"relay address {bind.Address} is outside 127.0.0.0/8 and this run is restricted to loopback (GRIMHOLD_LOOPBACK_ONLY=1)");
        _store = store;
        _clock = clock;
        _log = log;
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // a peer that went away makes Windows report ICMP "port unreachable" on the next receive; ignore it
        if (OperatingSystem.IsWindows()) _socket.IOControl(-1744830452, new byte[] { 0 }, null);
        _socket.ReceiveBufferSize = 1 << 20;
        _socket.SendBufferSize = 1 << 20;
        _socket.Bind(bind);
        LocalEndPoint = (IPEndPoint)_socket.LocalEndPoint!;
        if (_cache)
        {
            _storeThread = new Thread(StoreLoop) { IsBackground = true, Name = $"relay {LocalEndPoint} store" };
            _storeThread.Start();
        }
        // several loops read the one socket: each datagram is handled whole by one of them (UDP promises no order,
        // and the game's channels already put up with reordering)
        _threads = Enumerable.Range(0, Math.Max(1, loops)).Select(i => new Thread(Loop) { IsBackground = true, Name = $"relay {LocalEndPoint} #{i}" }).ToArray();
        foreach (var t in _threads) t.Start();
    }

    private void Loop()
    {
        var buffer = new byte[RelayTrailer.MaxDatagram + 1];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopping)
        {
            int n;
            EndPoint from = any;
            try { n = _socket.ReceiveFrom(buffer, SocketFlags.None, ref from); }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.MessageSize)
            {
                if (e.SocketErrorCode == SocketError.MessageSize) Interlocked.Increment(ref _oversized);
                continue;
            }
            catch (SocketException) { if (_stopping) return; continue; }
            catch (ObjectDisposedException) { return; }
            try { Handle(buffer, n, (IPEndPoint)from); }
            catch (Exception e) { Warn($"relay: datagram from {from} dropped: {e.Message}"); }
        }
    }

    /// <summary>One datagram from <paramref name="from"/>; public so tests can drive it without a socket.</summary>
    internal void Handle(byte[] buffer, int n, IPEndPoint from)
    {
        Interlocked.Add(ref _bytesIn, n);
        if (n > RelayTrailer.MaxDatagram) { Interlocked.Increment(ref _oversized); return; }
        var data = buffer.AsSpan(0, n);
        if (!RelayTrailer.TryReadToRelay(data, out uint target, out uint sender, out ulong token))
        { Interlocked.Increment(ref _garbage); return; }
        var node = Find(sender);
        if (node == null) { Interlocked.Increment(ref _unregistered); _addresses.TryRemove(sender, out _); return; }
        if (!SameToken(node.Token, token)) { Interlocked.Increment(ref _badToken); Warn($"relay: wrong token for node {sender} from {from}"); return; }

        _addresses[sender] = from;
        var counts = _perNode.GetOrAdd(sender, _ => new long[2]);
        Interlocked.Add(ref counts[0], n);
        if (node.IsHost) Touch(node.MatchId);
        if (target == RelayTrailer.Register) { Interlocked.Increment(ref _registered); return; }

        NodeRecord? to;
        if (node.IsHost)
        {
            to = target == RelayTrailer.ToHost ? null : Find(target);
            if (to == null || to.MatchId != node.MatchId || to.IsHost) { Interlocked.Increment(ref _noRoute); return; }
        }
        else
        {
            to = HostOf(node.MatchId);
            if (to == null) { Interlocked.Increment(ref _noRoute); return; }
        }
        if (!_addresses.TryGetValue(to.NodeId, out var address)) { Interlocked.Increment(ref _noRoute); return; }
        if (_loopbackOnly && !IPAddress.IsLoopback(address.Address)) { Interlocked.Increment(ref _noRoute); return; }

        // the game's bytes stay where they are: the 18-byte trailer becomes the 6-byte one
        int payload = n - RelayTrailer.ToRelaySize;
        RelayTrailer.WriteFromRelay(buffer.AsSpan(payload, RelayTrailer.FromRelaySize), sender);
        int outLength = payload + RelayTrailer.FromRelaySize;
        // counted before the send, so whoever sees the datagram arrive sees it counted
        var toCounts = _perNode.GetOrAdd(to.NodeId, _ => new long[2]);
        Interlocked.Add(ref toCounts[1], outLength);
        Interlocked.Add(ref _bytesOut, outLength);
        if (to.IsHost) Interlocked.Add(ref _toHosts, outLength); else Interlocked.Add(ref _toClients, outLength);
        Interlocked.Increment(ref _forwarded);
        try { _socket.SendTo(buffer, 0, outLength, SocketFlags.None, address); }
        catch (SocketException)
        {
            Interlocked.Add(ref toCounts[1], -outLength);
            Interlocked.Add(ref _bytesOut, -outLength);
            if (to.IsHost) Interlocked.Add(ref _toHosts, -outLength); else Interlocked.Add(ref _toClients, -outLength);
            Interlocked.Decrement(ref _forwarded);
            Interlocked.Increment(ref _noRoute);
        }
    }

    private static bool SameToken(ulong a, ulong b)
    {
        Span<byte> x = stackalloc byte[8], y = stackalloc byte[8];
        BitConverter.TryWriteBytes(x, a);
        BitConverter.TryWriteBytes(y, b);
        return CryptographicOperations.FixedTimeEquals(x, y);
    }

    /// <summary>Forgets the addresses of nodes the store no longer holds.</summary>
    public void Prune()
    {
        long now = Environment.TickCount64;
        // entries past their second stay while they may still be used (and renewed); only older ones go
        foreach (var (k, v) in _nodeCache) if (v.until + StaleMs <= now) _nodeCache.TryRemove(k, out _);
        foreach (var (k, v) in _hostCache) if (v.until + StaleMs <= now) _hostCache.TryRemove(k, out _);
        foreach (var id in _addresses.Keys)
            if (_store.FindNode(id) == null) { _addresses.TryRemove(id, out _); _perNode.TryRemove(id, out _); }
    }

    private void Warn(string text)
    {
        if (_log == null) return;
        long now = Environment.TickCount64;
        long due = Interlocked.Read(ref _nextLogTicks);
        if (now < due || Interlocked.CompareExchange(ref _nextLogTicks, now + 1000, due) != due) return;
        _log(text);
    }

    public void Dispose()
    {
        _stopping = true;
        _laterSignal.Set();
        _socket.Close();
        foreach (var t in _threads) t.Join(2000);
        _storeThread?.Join(2000);
        _laterSignal.Dispose();
    }
}
