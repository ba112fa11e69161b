using System.Net.Sockets;
using System.Net;
using LiteNetLib;

namespace Grimhold.Platform.Net;

/// <summary>
/// UDP transport over LiteNetLib: channel 0 reliable ordered, channel 1 sequenced. Events are queued by the
/// library's own threads and delivered on the main thread by <see cref="Poll"/>.
/// The library sends what was queued, and acknowledges what arrived, on its own logic tick (15 ms); left to
/// that, every hop waits up to a tick and a reliable channel carries at most one window per tick. So the
/// session calls <see cref="Flush"/> after each step's sends, and a poll that delivered anything wakes the
/// library at once to send the acknowledgements.
/// </summary>
public sealed class LiteNetTransport : ITransport
{
    private readonly EventBasedNetListener _listener = new();
    private NetManager? _manager;
    private readonly Dictionary<int, NetPeer> _peers = new();
    private ITransportHandler? _handler;
    private int _maxConnections;
    private readonly byte[] _scratch = new byte[64 * 1024];
    private readonly HashSet<int> _pending = new();
    private readonly ConnectAttempts _attempts = new();
    private readonly Dictionary<int, long> _acceptedAt = new();

    /// <summary>
    /// Server: whether a connection has settled in (its session said it is ready). A full server makes room for a
    /// new request by dropping the oldest connection that has not settled in <see cref="SettleMs"/>: replayed
    /// connect requests then cannot keep every slot from a real player. Null: nothing is ever dropped for room.
    /// </summary>
    public Func<int, bool>? IsSettled { get; set; }
    /// <summary>Milliseconds a new connection has to settle in before a newcomer may take its slot.</summary>
    public int SettleMs { get; set; } = 3000;
    /// <summary>Connections dropped to make room for a newcomer.</summary>
    public long EvictedConnections { get; private set; }

    private bool EvictUnsettled(IPAddress requester)
    {
        if (IsSettled == null) return false;
        long now = Environment.TickCount64;
        int victim = -1;
        long oldest = long.MaxValue;
        foreach (var (id, peer) in _peers)
        {
            if (!_acceptedAt.TryGetValue(peer.Id, out long at) || IsSettled(id)) continue;
            // a source that is itself still settling in may not push others out
            if (peer.Address.Equals(requester)) return false;
            if (now - at < SettleMs) continue;
            if (at < oldest) { oldest = at; victim = id; }
        }
        if (victim < 0) return false;
        EvictedConnections++;
        var gone = _peers[victim];
        _attempts.Penalize(gone.Address, now / 1000.0); // a source whose connections never settle waits before it asks again
        _peers.Remove(victim);
        _acceptedAt.Remove(gone.Id);
        gone.Disconnect();
        _handler?.OnTransportDisconnected(victim, "dropped for a newcomer: it never settled in");
        return true;
    }

    /// <summary>Connect requests refused because their source asked too often.</summary>
    public long RefusedConnectAttempts { get; private set; }

    /// <summary>Local address to bind (the product listens on every interface; tests use 127.0.0.1).</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>Application key checked on connection (keeps other programs on the port out; not a secret).</summary>
    public string ConnectionKey { get; set; } = "grimhold";

    /// <summary>Extra processing of every datagram (the relay's trailer, <see cref="RelayTransport"/>); null sends packets as they are.</summary>
    public LiteNetLib.Layers.PacketLayerBase? PacketLayer { get; set; }

    internal NetManager? Manager => _manager;

    /// <summary>Seconds without traffic before a peer is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Packets too large to hand on.</summary>
    public long DroppedPackets { get; private set; }
    /// <summary>Sends refused as too long for the channel (the session should never hand one over).</summary>
    public long RefusedSends { get; private set; }

    /// <summary>Wake the library after each step's sends and after a poll that received (off: wait for its tick).</summary>
    public bool FlushEachStep { get; set; } = true;

    private bool _received, _sentSinceFlush, _receivedSinceFlush;

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }

    /// <summary>
    /// The library writes a console line for every malformed datagram ("DataReceived: bad!"), which a flood turns
    /// into megabytes a second. Its lines are counted instead (process-wide, as the library's logger is).
    /// </summary>
    private sealed class CountingLibraryLog : INetLogger
    {
        public long Lines;
        public void WriteNet(NetLogLevel level, string str, params object[] args) => Interlocked.Increment(ref Lines);
    }

    private static readonly CountingLibraryLog LibraryLog = new();

    /// <summary>Lines the library wanted to write since the process started (bad datagrams and the like).</summary>
    public static long LibraryLogLines => Interlocked.Read(ref LibraryLog.Lines);

    static LiteNetTransport() => NetDebug.Logger = LibraryLog;

    public LiteNetTransport()
    {
        _listener.ConnectionRequestEvent += request =>
        {
            if (!IsServer) { request.Reject(); return; }
            if (!_attempts.Allow(request.RemoteEndPoint, Environment.TickCount64 / 1000.0))
            {
                RefusedConnectAttempts++;
                request.Reject();
                return;
            }
            // accepted peers whose connect event has not been delivered yet hold a slot too
            if (_peers.Count + _pending.Count >= _maxConnections && !EvictUnsettled(request.RemoteEndPoint.Address)) { request.Reject(); return; }
            var accepted = request.AcceptIfKey(ConnectionKey);
            if (accepted != null)
            {
                _pending.Add(accepted.Id);
                _acceptedAt[accepted.Id] = Environment.TickCount64;
            }
        };
        _listener.PeerConnectedEvent += peer =>
        {
            _pending.Remove(peer.Id);
            int id = IsServer ? peer.Id + 1 : 0;
            _peers[id] = peer;
            _handler?.OnTransportConnected(id);
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
            _pending.Remove(peer.Id);
            _acceptedAt.Remove(peer.Id);
            int id = IsServer ? peer.Id + 1 : 0;
            bool known = _peers.Remove(id);
            if (known || IsClient) _handler?.OnTransportDisconnected(id, info.Reason.ToString());
        };
        _listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            int id = IsServer ? peer.Id + 1 : 0;
            _received = _receivedSinceFlush = true;
            int n = reader.AvailableBytes;
            if (n <= _scratch.Length)
            {
                reader.GetBytes(_scratch, n);
                _handler?.OnTransportData(id, channel, _scratch.AsSpan(0, n));
            }
            else DroppedPackets++;
            reader.Recycle();
        };
    }

    /// <summary>Bytes and packets on the wire (UDP payloads, the library's own headers included).</summary>
    public long WireBytesSent => _manager?.Statistics.BytesSent ?? 0;
    public long WirePacketsSent => _manager?.Statistics.PacketsSent ?? 0;

    private NetManager Create() => new(_listener, PacketLayer)
    {
        EnableStatistics = true,
        // bounds what a peer can make us reassemble: enough for the largest frame (64 KB)
        MaxFragmentsCount = 64,
        ChannelsCount = 2,
        IPv6Enabled = false,
        DisconnectTimeout = DisconnectTimeoutMs,
        AutoRecycle = false,
        UnconnectedMessagesEnabled = false,
    };

    public bool StartServer(int port, int maxConnections, out string error)
    {
        error = "";
        if (_manager != null) { error = "transport already started"; return false; }
        _manager = Create();
        _maxConnections = maxConnections;
        if (!_manager.Start(BindAddress, IPAddress.IPv6None, port))
        {
            _manager = null;
            error = $"cannot listen on {BindAddress}:{port}";
            return false;
        }
        IsServer = true;
        return true;
    }

    public bool StartClient(string address, int port, out string error)
    {
        error = "";
        if (_manager != null) { error = "transport already started"; return false; }
        if (!IPAddress.TryParse(address, out var ip))
        {
            try { ip = Dns.GetHostAddresses(address).First(a => a.AddressFamily == AddressFamily.InterNetwork); }
            catch (Exception) { error = $"cannot resolve {address}"; return false; }
        }
        if (!LoopbackGuard.Allows(ip))
        {
            error = $"refused to connect to {ip}: this run is restricted to loopback ({LoopbackGuard.Variable}=1)";
            return false;
        }
        _manager = Create();
        if (!_manager.Start(BindAddress, IPAddress.IPv6None, 0))
        {
            _manager = null;
            error = "cannot open a client socket";
            return false;
        }
        IsClient = true;
        _manager.Connect(new IPEndPoint(ip, port), ConnectionKey);
        return true;
    }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (!_peers.TryGetValue(connectionId, out var peer)) return;
        var method = channel == ITransport.ReliableChannel ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced;
        // the session refuses frames over ITransport.MaxReliablePacketBytes; what still does not fit is counted
        if (channel == ITransport.ReliableChannel && data.Length > ITransport.MaxReliablePacketBytes) { RefusedSends++; return; }
        _sentSinceFlush = true;
        try { peer.Send(data, (byte)Math.Clamp(channel, 0, 1), method); }
        catch (TooBigPacketException) { RefusedSends++; }
    }

    public void Disconnect(int connectionId)
    {
        if (_peers.Remove(connectionId, out var peer)) peer.Disconnect();
    }

    public void Stop()
    {
        var m = _manager;
        _manager = null;
        _peers.Clear();
        _pending.Clear();
        _acceptedAt.Clear();
        IsServer = IsClient = false;
        m?.Stop(true);
    }

    public void Poll(ITransportHandler handler)
    {
        if (_manager == null) return;
        _handler = handler;
        _received = false;
        try { _manager.PollEvents(); }
        finally { _handler = null; }
        if (_received && FlushEachStep) _manager?.TriggerUpdate(); // acknowledgements go now, not on the next tick
    }

    private bool AnyQueued()
    {
        foreach (var peer in _peers.Values)
            if (peer.GetPacketsCountInReliableQueue(ITransport.ReliableChannel, true) > 0) return true;
        return false;
    }

    /// <summary>Sends what this step queued now instead of on the library's next tick.</summary>
    public void Flush()
    {
        // a step that neither sent nor received, with nothing waiting in a reliable queue, leaves the library
        // to its own tick (and its resend timers)
        if (!_sentSinceFlush && !_receivedSinceFlush && !AnyQueued()) return;
        _sentSinceFlush = _receivedSinceFlush = false;
        if (FlushEachStep) _manager?.TriggerUpdate();
    }

    public int RoundTripMs(int connectionId) => _peers.TryGetValue(connectionId, out var p) ? p.RoundTripTime : -1;

    public string RemoteAddress(int connectionId) =>
        _peers.TryGetValue(connectionId, out var p) ? p.Address.ToString() : "";

    public int MaxPacketSize(int connectionId, int channel) =>
        _peers.TryGetValue(connectionId, out var p)
            ? p.GetMaxSinglePacketSize(channel == 0 ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Sequenced)
            : 1000;

    public void Dispose() => Stop();
}

/// <summary>
/// Connect attempts per source address (the sender's IP address, whatever its port): a few at once, then
/// one every few seconds.
/// </summary>
internal sealed class ConnectAttempts
{
    public const double Burst = 8;
    public const double PerSecond = 0.5;
    private readonly Dictionary<string, (double Tokens, double At)> _sources = new();

    public bool Allow(IPEndPoint from, double now)
    {
        string key = from.Address.ToString();
        if (_sources.Count > 4096) Prune(now);
        if (_sources.Count > 4096) _sources.Clear(); // a flood of forged sources: start over rather than grow
        var (tokens, at) = _sources.TryGetValue(key, out var b) ? b : (Burst, now);
        tokens = Math.Min(Burst, tokens + (now - at) * PerSecond);
        bool ok = tokens >= 1;
        _sources[key] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    /// <summary>Empties the source's allowance: its next attempt waits for the refill.</summary>
    public void Penalize(IPAddress source, double now) => _sources[source.ToString()] = (0, now);

    private void Prune(double now)
    {
        foreach (var (key, b) in _sources.ToList())
            if (b.Tokens + (now - b.At) * PerSecond >= Burst) _sources.Remove(key);
    }
}
