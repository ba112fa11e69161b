using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using LiteNetLib.Layers;

namespace Grimhold.Platform.Net;

/// <summary>What the matchmaker hands a peer for its match: the relay, this peer's node and its token.</summary>
public sealed record RelayTicket(IPEndPoint Relay, uint NodeId, ulong Token, bool IsHost);

/// <summary>
/// The game's UDP transport routed through the matchmaker's relay: the same LiteNetLib connections, reliable and
/// sequenced channels, with the relay trailer added to every datagram on its way out and taken off on its way in.
/// A host listens on a free local port and tells the relay where it is every <see cref="RegisterInterval"/>
/// (its keep-alive); each client it relays appears to the host as its own endpoint at the relay's address.
/// A client connects to the relay's endpoint as it would to a host.
/// </summary>
public sealed class RelayTransport : ITransport
{
    private readonly LiteNetTransport _inner;
    private readonly RelayLayer _layer;
    private readonly Stopwatch _sinceRegister = new();

    public RelayTicket Ticket { get; }

    /// <summary>How often a host re-registers with the relay (and so keeps its match alive).</summary>
    public TimeSpan RegisterInterval { get; set; } = TimeSpan.FromSeconds(2);

    public RelayTransport(RelayTicket ticket)
    {
        Ticket = ticket;
        _layer = new RelayLayer(ticket);
        _inner = new LiteNetTransport
        {
            PacketLayer = _layer,
            BindAddress = IPAddress.IsLoopback(ticket.Relay.Address) ? IPAddress.Loopback : IPAddress.Any,
        };
    }

    /// <summary>Datagrams that came from somewhere other than the relay, or without its trailer, and were dropped.</summary>
    public long DroppedForeign => Interlocked.Read(ref _layer.Foreign);

    /// <summary>The local UDP port (a host's relay traffic comes in here), 0 before starting.</summary>
    public int LocalPort => _inner.Manager?.LocalPort ?? 0;

    public bool IsServer => _inner.IsServer;
    public bool IsClient => _inner.IsClient;
    public long WireBytesSent => _inner.WireBytesSent;

    /// <summary>Listens on a free port (the relay, not the port, is what peers reach) and registers with the relay.</summary>
    public bool StartServer(int port, int maxConnections, out string error)
    {
        if (!LoopbackGuard.Allows(Ticket.Relay.Address))
        {
            error = $"refused to register with the relay at {Ticket.Relay}: this run is restricted to loopback ({LoopbackGuard.Variable}=1)";
            return false;
        }
        if (!_inner.StartServer(0, maxConnections, out error)) return false;
        Register();
        return true;
    }

    public bool StartClient(string address, int port, out string error) => _inner.StartClient(address, port, out error);

    private void Register()
    {
        _sinceRegister.Restart();
        _inner.Manager?.SendUnconnectedMessage(new byte[] { 0 }, Ticket.Relay);
    }

    public void Send(int connectionId, int channel, ReadOnlySpan<byte> data) => _inner.Send(connectionId, channel, data);
    public void Disconnect(int connectionId) => _inner.Disconnect(connectionId);
    public void Stop() => _inner.Stop();

    public void Poll(ITransportHandler handler)
    {
        if (_inner.IsServer && _sinceRegister.Elapsed >= RegisterInterval) Register();
        _inner.Poll(handler);
    }

    public int RoundTripMs(int connectionId) => _inner.RoundTripMs(connectionId);
    public string RemoteAddress(int connectionId) => _inner.RemoteAddress(connectionId);
    public int MaxPacketSize(int connectionId, int channel) => _inner.MaxPacketSize(connectionId, channel);
    public void Dispose() => _inner.Dispose();

    /// <summary>
    /// Adds and removes the relay trailer. On a host every relayed client has a made-up endpoint at the relay's
    /// address (ports 1, 2, ... skipping the relay's own), so LiteNetLib keeps one peer per client.
    /// Runs on LiteNetLib's threads.
    /// </summary>
    private sealed class RelayLayer : PacketLayerBase
    {
        private readonly RelayTicket _t;
        private readonly ConcurrentDictionary<uint, IPEndPoint> _byNode = new();
        private readonly ConcurrentDictionary<int, uint> _nodeByPort = new();
        private int _nextPort;
        public long Foreign;

        public RelayLayer(RelayTicket ticket) : base(RelayTrailer.ToRelaySize) => _t = ticket;

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            if (!endPoint.Equals(_t.Relay) || !RelayTrailer.TryReadFromRelay(data.AsSpan(0, length), out uint source))
            {
                Interlocked.Increment(ref Foreign);
                length = 0;
                return;
            }
            length -= RelayTrailer.FromRelaySize;
            if (_t.IsHost) endPoint = EndpointOf(source);
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            uint target = RelayTrailer.Register;
            if (!_t.IsHost) target = RelayTrailer.ToHost;
            else if (endPoint.Address.Equals(_t.Relay.Address) && _nodeByPort.TryGetValue(endPoint.Port, out uint node)) target = node;
            RelayTrailer.WriteToRelay(data.AsSpan(offset + length, RelayTrailer.ToRelaySize), target, _t.NodeId, _t.Token);
            length += RelayTrailer.ToRelaySize;
            endPoint = _t.Relay;
        }

        private IPEndPoint EndpointOf(uint node) => _byNode.GetOrAdd(node, n =>
        {
            int port;
            do port = Interlocked.Increment(ref _nextPort) % 65535 + 1;
            while (port == _t.Relay.Port || !_nodeByPort.TryAdd(port, n));
            return new IPEndPoint(_t.Relay.Address, port);
        });
    }
}
