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

    /// <summary>Local address to bind (the product listens on every interface; tests use 127.0.0.1).</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;

    /// <summary>Application key checked on connection (keeps other programs on the port out; not a secret).</summary>
    public string ConnectionKey { get; set; } = "grimhold";

    /// <summary>Seconds without traffic before a peer is dropped.</summary>
    public int DisconnectTimeoutMs { get; set; } = 5000;

    /// <summary>Packets too large to hand on.</summary>
    public long DroppedPackets { get; private set; }

    /// <summary>Wake the library after each step's sends and after a poll that received (off: wait for its tick).</summary>
    public bool FlushEachStep { get; set; } = true;

    private bool _received, _sentSinceFlush, _receivedSinceFlush;

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }

    public LiteNetTransport()
    {
        _listener.ConnectionRequestEvent += request =>
        {
            if (!IsServer || _peers.Count >= _maxConnections) { request.Reject(); return; }
            request.AcceptIfKey(ConnectionKey);
        };
        _listener.PeerConnectedEvent += peer =>
        {
            int id = IsServer ? peer.Id + 1 : 0;
            _peers[id] = peer;
            _handler?.OnTransportConnected(id);
        };
        _listener.PeerDisconnectedEvent += (peer, info) =>
        {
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

    private NetManager Create() => new(_listener)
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
        _sentSinceFlush = true;
        try { peer.Send(data, (byte)Math.Clamp(channel, 0, 1), method); }
        catch (TooBigPacketException) { /* the session keeps unreliable batches under the limit */ }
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
