using System.Buffers;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// An in-process network for tests: servers listen on port numbers, clients connect to them, and packets
/// arrive when the receiving side polls at or after their delivery time. Delivery is timed on the receiving
/// world's clock, so a simulated match runs on the fake step clock even when its worlds started at different times. Latency and
/// loss apply to both channels: a lost unreliable packet is gone, a lost reliable one arrives late, after one
/// retransmission delay per loss (it stays complete and in order); reordering only on the unreliable channel.
/// Packets over the real transport's sizes are refused like there. Deterministic for a seed.
/// </summary>
public sealed class InMemoryNetwork
{
    private readonly Dictionary<int, InMemoryTransport> _servers = new();
    private readonly Random _random;
    private int _nextConnectionId = 1;

    public InMemoryNetwork(int seed = 1) { _random = new Random(seed); }

    /// <summary>One-way delay in seconds.</summary>
    public double Latency { get; set; }
    /// <summary>Extra random delay up to this many seconds on unreliable packets (makes them reorder).</summary>
    public double Jitter { get; set; }
    /// <summary>Probability 0..1 that an unreliable packet is lost.</summary>
    public double LossRate { get; set; }
    /// <summary>Largest reliable packet accepted (what the UDP transport carries).</summary>
    public int MaxPacketSize { get; set; } = ITransport.MaxReliablePacketBytes;
    /// <summary>Largest unreliable packet accepted (one datagram of the UDP transport).</summary>
    public int MaxUnreliablePacketSize { get; set; } = 1200;
    /// <summary>Extra delay of a reliable packet for each time it is lost; 0 means twice the latency plus 25 ms.</summary>
    public double RetransmitDelay { get; set; }
    /// <summary>Packets refused because they were longer than the channel carries.</summary>
    public long OversizedPackets { get; internal set; }

    /// <summary>Every packet handed to the network (before loss), for tests that check bytes on the wire. Each
    /// listener call gets an array of its own to keep.</summary>
    public event Action<int, byte[]>? PacketSent;
    internal bool HasPacketListeners => PacketSent != null;
    internal void OnPacketSent(int channel, byte[] data) => PacketSent?.Invoke(channel, data);

    // Packets in flight borrow their bytes from here and give them back once delivered (or dropped), so a step of
    // traffic on this network makes no garbage. Worlds of one network step on one thread.
    internal readonly ArrayPool<byte> Buffers = ArrayPool<byte>.Create(ITransport.MaxReliablePacketBytes + 1, 256);

    /// <summary>A transport that reads time from <paramref name="clock"/> (seconds).</summary>
    public InMemoryTransport CreateTransport(Func<double> clock) => new(this, clock);

    public InMemoryTransport CreateTransport(World world) => new(this, () => world.Time.UnscaledTime);

    internal bool Listen(int port, InMemoryTransport server)
    {
        if (_servers.ContainsKey(port)) return false;
        _servers[port] = server;
        return true;
    }

    internal void Unlisten(int port, InMemoryTransport server)
    {
        if (_servers.TryGetValue(port, out var s) && s == server) _servers.Remove(port);
    }

    internal InMemoryTransport? ServerAt(int port) => _servers.TryGetValue(port, out var s) ? s : null;
    internal int NextConnectionId() => _nextConnectionId++;

    internal double DelayFor(int channel, out bool lost)
    {
        lost = false;
        if (channel == ITransport.ReliableChannel)
        {
            // lost copies are sent again until one gets through (bounded: a link this bad would have timed out)
            double resend = RetransmitDelay > 0 ? RetransmitDelay : 2 * Latency + 0.025;
            double d = Latency;
            for (int i = 0; i < 50 && LossRate > 0 && _random.NextDouble() < LossRate; i++) d += resend;
            return d;
        }
        if (LossRate > 0 && _random.NextDouble() < LossRate) lost = true;
        return Latency + (Jitter > 0 ? _random.NextDouble() * Jitter : 0);
    }
}

public sealed class InMemoryTransport : ITransport
{
    private enum EventKind { Connected, Data, Disconnected }

    private sealed class Pending
    {
        public double At;
        public long Order;
        public EventKind Kind;
        public int ConnectionId;
        public int Channel;
        public byte[] Data = Array.Empty<byte>();
        public int Length;
        /// <summary>Data was borrowed from the network's buffers (given back after delivery).</summary>
        public bool Rented;
        public long Sequence;
        public string Reason = "";
    }

    /// <summary>One side of a link: where to deliver and under which id the far side knows us.</summary>
    private sealed class Link
    {
        public InMemoryTransport Remote = null!;
        public int RemoteConnectionId;
        public long NextSequence;
        public long LastDeliveredSequence = -1;
        public double LastReliableAt;
        public bool Open = true;
    }

    private readonly InMemoryNetwork _network;
    private readonly Func<double> _clock;
    private readonly Dictionary<int, Link> _links = new();
    private readonly List<Pending> _inbox = new();
    private long _order;
    private int _port = -1;
    private int _maxConnections;
    private bool _announced;

    internal InMemoryTransport(InMemoryNetwork network, Func<double> clock)
    {
        _network = network;
        _clock = clock;
    }

    public bool IsServer { get; private set; }
    public bool IsClient { get; private set; }

    public bool StartServer(int port, int maxConnections, out string error)
    {
        error = "";
        if (IsServer || IsClient) { error = "transport already started"; return false; }
        if (!_network.Listen(port, this)) { error = $"port {port} is in use"; return false; }
        _port = port;
        _maxConnections = maxConnections;
        IsServer = true;
        return true;
    }

    public bool StartClient(string address, int port, out string error)
    {
        error = "";
        if (IsServer || IsClient) { error = "transport already started"; return false; }
        IsClient = true;
        var server = _network.ServerAt(port);
        double now = _clock();
        if (server == null || server._links.Count >= server._maxConnections)
        {
            Enqueue(new Pending { At = now + _network.Latency * 2, Kind = EventKind.Disconnected, ConnectionId = 0,
                Reason = server == null ? "no server at that address" : "server full" });
            return true;
        }
        int idOnServer = _network.NextConnectionId();
        _links[0] = new Link { Remote = server, RemoteConnectionId = idOnServer };
        server._links[idOnServer] = new Link { Remote = this, RemoteConnectionId = 0 };
        server.Enqueue(new Pending { At = server._clock() + _network.Latency, Kind = EventKind.Connected, ConnectionId = idOnServer });
        Enqueue(new Pending { At = now + _network.Latency * 2, Kind = EventKind.Connected, ConnectionId = 0 });
        return true;
    }

    private void Enqueue(Pending p)
    {
        p.Order = _order++;
        _inbox.Add(p);
    }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> data)
    {
        if (!_links.TryGetValue(connectionId, out var link) || !link.Open) return;
        if (data.Length > MaxPacketSize(connectionId, channel)) { _network.OversizedPackets++; return; } // refused like over UDP
        double delay = _network.DelayFor(channel, out bool lost);
        double at = link.Remote._clock() + delay; // each world keeps its own clock: time the delivery in the receiver's
        if (channel == ITransport.ReliableChannel)
        {
            at = Math.Max(at, link.LastReliableAt); // never overtakes an earlier reliable packet
            link.LastReliableAt = at;
        }
        long seq = link.NextSequence++;
        if (_network.HasPacketListeners) _network.OnPacketSent(channel, data.ToArray());
        if (lost) return;
        var copy = _network.Buffers.Rent(Math.Max(1, data.Length));
        data.CopyTo(copy);
        var p = link.Remote.NewPending();
        p.At = at;
        p.Kind = EventKind.Data;
        p.ConnectionId = link.RemoteConnectionId;
        p.Channel = channel;
        p.Data = copy;
        p.Length = data.Length;
        p.Rented = true;
        p.Sequence = seq;
        link.Remote.Enqueue(p);
    }

    // delivered events are kept for the next packets sent to this transport
    private readonly Stack<Pending> _freePending = new();

    private Pending NewPending() => _freePending.Count > 0 ? _freePending.Pop() : new Pending();

    private void Recycle(Pending p)
    {
        if (p.Rented) _network.Buffers.Return(p.Data);
        p.Data = Array.Empty<byte>();
        p.Length = 0;
        p.Rented = false;
        p.Reason = "";
        if (_freePending.Count < 4096) _freePending.Push(p);
    }

    public void Disconnect(int connectionId)
    {
        if (!_links.Remove(connectionId, out var link)) return;
        link.Open = false;
        if (link.Remote._links.TryGetValue(link.RemoteConnectionId, out var back)) back.Open = false;
        link.Remote.Enqueue(new Pending { At = link.Remote._clock() + _network.Latency, Kind = EventKind.Disconnected,
            ConnectionId = link.RemoteConnectionId, Reason = "remote closed the connection" });
    }

    public void Stop()
    {
        foreach (var id in _links.Keys.ToList()) Disconnect(id);
        _inbox.Clear();
        if (_port >= 0) _network.Unlisten(_port, this);
        _port = -1;
        IsServer = IsClient = false;
        _announced = false;
    }

    private readonly List<Pending> _due = new();
    private static readonly Comparison<Pending> s_deliveryOrder = (a, b) => a.At != b.At ? a.At.CompareTo(b.At) : a.Order.CompareTo(b.Order);

    public void Poll(ITransportHandler handler)
    {
        if (_inbox.Count == 0) return;
        double now = _clock() + 1e-9;
        // what is due, in delivery order, into a list kept between polls (a poll allocates nothing of its own)
        var due = _due;
        due.Clear();
        int kept = 0;
        for (int i = 0; i < _inbox.Count; i++)
        {
            var p = _inbox[i];
            if (p.At <= now) due.Add(p);
            else _inbox[kept++] = p;
        }
        if (due.Count == 0) return;
        _inbox.RemoveRange(kept, _inbox.Count - kept);
        if (due.Count > 1) due.Sort(s_deliveryOrder);
        foreach (var p in due)
        {
            switch (p.Kind)
            {
                case EventKind.Connected:
                    if (IsClient) { if (_announced) break; _announced = true; }
                    handler.OnTransportConnected(p.ConnectionId);
                    break;
                case EventKind.Disconnected:
                    if (p.ConnectionId == 0 || _links.ContainsKey(p.ConnectionId) || IsServer)
                    {
                        _links.Remove(p.ConnectionId);
                        handler.OnTransportDisconnected(p.ConnectionId, p.Reason);
                    }
                    break;
                case EventKind.Data:
                    if (!_links.TryGetValue(p.ConnectionId, out var link)) break;
                    if (IsClient && !_announced)
                    {
                        // the server's first packet can reach us in the same instant as its accept
                        _announced = true;
                        handler.OnTransportConnected(0);
                    }
                    if (p.Channel != ITransport.ReliableChannel)
                    {
                        if (p.Sequence >= 0)
                        {
                            if (p.Sequence <= link.LastDeliveredSequence) break; // sequenced: drop stale
                            link.LastDeliveredSequence = p.Sequence;
                        }
                    }
                    handler.OnTransportData(p.ConnectionId, p.Channel, p.Data.AsSpan(0, p.Length));
                    break;
            }
            Recycle(p); // a handler sees the bytes only while it is called
        }
    }

    public int RoundTripMs(int connectionId) => _links.ContainsKey(connectionId) ? (int)Math.Round(_network.Latency * 2000) : -1;
    public string RemoteAddress(int connectionId) => _links.ContainsKey(connectionId) ? $"memory:{connectionId}" : "";
    public int MaxPacketSize(int connectionId, int channel) => channel == ITransport.ReliableChannel ? _network.MaxPacketSize : _network.MaxUnreliablePacketSize;

    public void Dispose() => Stop();

    /// <summary>Test hook: injects a raw packet as if it came from <paramref name="connectionId"/>.</summary>
    public void InjectReceived(int connectionId, int channel, byte[] data) =>
        Enqueue(new Pending { At = _clock(), Kind = EventKind.Data, ConnectionId = connectionId, Channel = channel, Data = data, Length = data.Length, Sequence = -1 });
}
