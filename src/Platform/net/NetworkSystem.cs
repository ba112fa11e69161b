using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// The multiplayer layer of one world: the server part (connections, spawning, command dispatch, state
/// updates) and the client part (following the server's scene, spawned copies, RPC dispatch). A host runs
/// both in the same world; its own client is connection 0 on the server and needs no transport.
/// Received traffic is handled in the network-receive phase of the step; what was queued during the step
/// is sent, batched per connection and channel, in the network-send phase.
/// </summary>
public sealed partial class NetworkSystem : IWorldSystem
{
    private readonly World _world;
    private readonly Dictionary<uint, NetworkIdentity> _spawned = new();
    private readonly Dictionary<uint, GameObject> _assets = new();
    private readonly Dictionary<int, NetworkConnection> _connections = new();
    private readonly List<NetworkIdentity> _sceneIdentities = new();
    private readonly ServerHandler _serverHandler;
    private readonly ClientHandler _clientHandler;
    private readonly NetworkReader _frameReader = new(Array.Empty<byte>());
    /// <summary>Short texts read from the wire, kept so a repeated one reads back without garbage.</summary>
    internal readonly WireStrings WireStrings = new();
    private byte[] _receiveBuffer = new byte[2048];
    private ITransport? _serverTransport;
    private ITransport? _clientTransport;
    private uint _nextNetId = 1;
    private bool _clientWaitingForScene;
    private string _clientSceneRequested = "";

    internal NetworkSystem(World world)
    {
        _world = world;
        Registry = new MessageRegistry(world.Log);
        _serverHandler = new ServerHandler(this);
        _clientHandler = new ClientHandler(this);
        world.AddSystem(this);
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public World World => _world;
    private GameLog Log => _world.Log;
    public MessageRegistry Registry { get; }

    /// <summary>Makes the transport for a server or a client start; LiteNetLib over UDP by default.</summary>
    public Func<ITransport> TransportFactory { get; set; } = () => new LiteNetTransport();

    /// <summary>Receives the session callbacks (the session manager component when there is one).</summary>
    public INetworkCallbacks? Callbacks { get; set; }

    /// <summary>
    /// Asked for every object reference read from a client's command: false refuses the whole command
    /// (the sender may not act for that object). Null allows every reference.
    /// </summary>
    public Func<NetworkConnection, NetworkIdentity, bool>? CommandReferenceGuard { get; set; }

    /// <summary>
    /// Largest frame accepted or sent, without its 4-byte head: a frame alone must fit the largest reliable
    /// packet the transports carry (<see cref="ITransport.MaxReliablePacketBytes"/>).
    /// </summary>
    public int MaxFrameBytes { get; set; } = ITransport.MaxReliablePacketBytes - 4;
    /// <summary>Frames this machine refused to send because they were longer than <see cref="MaxFrameBytes"/>.</summary>
    public long OversizedFramesRefused { get; private set; }
    /// <summary>Largest packet read from a transport; longer ones are dropped unread.</summary>
    public int MaxPacketBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Lines one connection's bad or misdirected traffic may write to the log per second; beyond that the
    /// frames are still dropped and counted, and the number not written is logged once the second is over.
    /// </summary>
    public int MaxLogLinesPerConnectionPerSecond { get; set; } = 20;

    public ITransport? ServerTransport => _serverTransport;
    public ITransport? ClientTransport => _clientTransport;

    public bool IsServerActive { get; private set; }
    /// <summary>A client has been started on this machine (connecting or connected; the host's own included).</summary>
    public bool IsClientActive { get; private set; }
    public bool IsClientConnected { get; private set; }
    public bool IsHost => IsServerActive && IsClientActive;
    public bool IsActive => IsServerActive || IsClientActive;

    /// <summary>Server side: every connection by id (0 is the host's own client).</summary>
    public IReadOnlyDictionary<int, NetworkConnection> Connections => _connections;
    /// <summary>The same connections, to walk every step without allocating (foreach over the interface would).</summary>
    public Dictionary<int, NetworkConnection>.ValueCollection ConnectionValues => _connections.Values;
    /// <summary>Client side: the connection to the server (the local one on a host).</summary>
    public NetworkConnection? ConnectionToServer { get; private set; }
    /// <summary>Client side: this machine's player object, once spawned.</summary>
    public NetworkIdentity? LocalPlayer { get; private set; }

    /// <summary>Every networked object this machine knows, by network id.</summary>
    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => _spawned;

    public NetworkIdentity? FindIdentity(uint netId) =>
        _spawned.TryGetValue(netId, out var id) && !id.IsDestroyed ? id : null;

    public GameObject? FindObject(uint netId) => FindIdentity(netId)?.GameObject;

    /// <summary>Registers a command of <paramref name="type"/> (see <see cref="MessageRegistry"/>); returns its id.</summary>
    public uint RegisterCommand(Type type, string name, NetworkMessageHandler handler, int channel = 0, string? className = null) =>
        Registry.RegisterCommand(type, name, handler, channel, className);

    /// <summary>Registers an RPC of <paramref name="type"/>; returns its id.</summary>
    public uint RegisterRpc(Type type, string name, NetworkMessageHandler handler, int channel = 0, string? className = null) =>
        Registry.RegisterRpc(type, name, handler, channel, className);

    internal bool AllowsReference(NetworkConnection sender, NetworkIdentity identity) =>
        CommandReferenceGuard?.Invoke(sender, identity) ?? true;

    // ---------------- spawnable templates ----------------

    /// <summary>Registers a template that the server may spawn; its asset id is the hash of its name.</summary>
    public uint RegisterSpawnable(GameObject template)
    {
        var identity = template.GetComponent<NetworkIdentity>() ?? template.AddComponent<NetworkIdentity>();
        uint assetId = MessageIds.Hash(template.Name);
        if (_assets.TryGetValue(assetId, out var other) && other != template && other.Name != template.Name)
        {
            Log.Error($"Spawnable {template.Name} has the asset id of {other.Name}; not registered.");
            return 0;
        }
        identity.AssetId = assetId;
        _assets[assetId] = template;
        return assetId;
    }

    public GameObject? SpawnableTemplate(uint assetId) => _assets.TryGetValue(assetId, out var t) ? t : null;
    public IReadOnlyCollection<GameObject> SpawnableTemplates => _assets.Values;

    // ---------------- starting and stopping ----------------

    /// <summary>Starts the server part listening on <paramref name="port"/>.</summary>
    public bool StartServer(int port, int maxConnections)
    {
        if (IsServerActive) return true;
        var transport = TransportFactory();
        if (!transport.StartServer(port, Math.Max(0, maxConnections), out var error))
        {
            Log.Error($"Server could not start: {error}");
            transport.Dispose();
            return false;
        }
        _serverTransport = transport;
        if (transport is LiteNetTransport udp) udp.IsSettled = id => _connections.TryGetValue(id, out var c) && c._everReady;
        IsServerActive = true;
        _nextNetId = Math.Max(_nextNetId, 1);
        Log.Info($"Server started on port {port}");
        return true;
    }

    /// <summary>Starts the host's own client part (server must be active).</summary>
    public void StartLocalClient()
    {
        if (!IsServerActive || IsClientActive) return;
        var conn = new NetworkConnection(0, isLocal: true, "local");
        _connections[0] = conn;
        ConnectionToServer = conn;
        IsClientActive = true;
        IsClientConnected = true;
        Notify(cb => cb.OnServerConnect(conn), nameof(INetworkCallbacks.OnServerConnect));
        Notify(cb => cb.OnClientConnect(conn), nameof(INetworkCallbacks.OnClientConnect));
        // the host already shows the server's scene: its client is ready at once
        conn.IsReady = true;
        foreach (var id in _spawned.Values.ToList()) StartOnLocalClient(id);
        Notify(cb => cb.OnServerReady(conn), nameof(INetworkCallbacks.OnServerReady));
    }

    /// <summary>Starts a client connecting to <paramref name="address"/>:<paramref name="port"/>.</summary>
    public bool StartClient(string address, int port)
    {
        if (IsClientActive) return true;
        var transport = TransportFactory();
        if (!transport.StartClient(address, port, out var error))
        {
            Log.Error($"Client could not start: {error}");
            transport.Dispose();
            return false;
        }
        _clientTransport = transport;
        IsClientActive = true;
        IsClientConnected = false;
        return true;
    }

    public void StopClient()
    {
        if (!IsClientActive) return;
        var conn = ConnectionToServer;
        if (conn != null && conn.IsLocal)
        {
            _connections.Remove(0);
            foreach (var id in conn._owned.ToList()) if (id.IsAlive) _world.Destroy(id.GameObject);
        }
        _clientTransport?.Stop();
        _clientTransport?.Dispose();
        _clientTransport = null;
        IsClientActive = false;
        IsClientConnected = false;
        ConnectionToServer = null;
        LocalPlayer = null;
        _clientWaitingForScene = false;
        if (!IsServerActive) ForgetSpawned();
        else foreach (var id in _spawned.Values) { id.IsClient = false; id.IsLocalPlayer = false; id.HasAuthority = false; }
        Notify(cb => cb.OnStopClient(), nameof(INetworkCallbacks.OnStopClient));
    }

    public void StopServer()
    {
        if (!IsServerActive) return;
        foreach (var conn in _connections.Values.ToList())
            if (!conn.IsLocal) _serverTransport?.Disconnect(conn.ConnectionId);
        FlushAll();
        _serverTransport?.Stop();
        _serverTransport?.Dispose();
        _serverTransport = null;
        IsServerActive = false;
        foreach (var c in _connections.Values.Where(c => !c.IsLocal).ToList()) _connections.Remove(c.ConnectionId);
        if (!IsClientActive) ForgetSpawned();
        Notify(cb => cb.OnStopServer(), nameof(INetworkCallbacks.OnStopServer));
    }

    /// <summary>Stops both parts and forgets every connection, spawned object and id.</summary>
    public void Reset()
    {
        StopClient();
        StopServer();
        ForgetSpawned();
        _connections.Clear();
        _nextNetId = 1;
    }

    private void ForgetSpawned()
    {
        foreach (var id in _spawned.Values.ToList())
        {
            bool sceneObject = id.SceneId != 0;
            id.ClearNetworkState();
            if (!sceneObject && id.IsAlive) _world.Destroy(id.GameObject);
        }
        _spawned.Clear();
    }

    // ---------------- the step ----------------

    int IWorldSystem.StepOrder => SystemOrder.Network;

    public void OnStep(StepPhase phase)
    {
        if (phase == StepPhase.NetworkReceive) Receive();
        else if (phase == StepPhase.NetworkSend) Send();
    }

    private void Receive()
    {
        _serverTransport?.Poll(_serverHandler);
        _clientTransport?.Poll(_clientHandler);
        foreach (var c in _connections.Values) CloseLogWindow(c, force: false);
        DropSilentConnections();
        if (ConnectionToServer is { IsLocal: false } toServer) CloseLogWindow(toServer, force: false);
        if (IsHost && ConnectionToServer is { IsLocal: true } local)
        {
            int n = local._localInbox.Count; // what arrives while handling waits for the next step
            for (int i = 0; i < n && local._localInbox.Count > 0; i++)
            {
                var (packet, length) = local._localInbox.Dequeue();
                try { HandlePacket(local, packet, serverSide: false, length); }
                finally { _localPackets.Push(packet); }
            }
        }
    }

    private void Send()
    {
        if (IsServerActive) SendStateUpdates();
        FlushAll();
    }

    private void FlushAll()
    {
        foreach (var conn in _connections.Values) Flush(conn, _serverTransport);
        if (ConnectionToServer is { IsLocal: false } s) Flush(s, _clientTransport);
        _serverTransport?.Flush();
        _clientTransport?.Flush();
    }

    private void Flush(NetworkConnection conn, ITransport? transport)
    {
        for (int ch = 0; ch < conn._batches.Length; ch++)
        {
            var batch = conn._batches[ch];
            if (batch.Length == 0) continue;
            conn.PacketsSent++;
            conn.BytesSent += batch.Length;
            if (conn.IsLocal) conn._localInbox.Enqueue((LocalCopy(batch.Span), batch.Length));
            else transport?.Send(conn.ConnectionId, ch, batch.Span);
            batch.Reset();
        }
    }

    // ---------------- pools ----------------
    // A game message borrows a writer for its arguments, a received frame a reader, a flush to the host's
    // own client an array: a step of play makes no garbage for them. Each is handed back when its message
    // has been queued or handled; handlers that send while handling simply borrow another.

    private readonly Stack<NetworkWriter> _writers = new();
    private readonly List<NetworkReader> _readers = new();
    private int _readersInUse;
    private readonly Stack<byte[]> _localPackets = new();

    /// <summary>An empty writer for one message's arguments; give it back with <see cref="ReturnWriter"/> once sent.</summary>
    public NetworkWriter RentWriter()
    {
        var w = _writers.Count > 0 ? _writers.Pop() : new NetworkWriter(256);
        w.Reset();
        return w;
    }

    public void ReturnWriter(NetworkWriter w)
    {
        w.Reset();
        if (_writers.Count < 32) _writers.Push(w);
    }

    private NetworkReader RentReader(byte[] data, int offset, int count)
    {
        if (_readersInUse == _readers.Count) _readers.Add(new NetworkReader(Array.Empty<byte>()));
        var r = _readers[_readersInUse++];
        r.Reset(data, offset, count);
        r.Network = this;
        r.Sender = null;
        return r;
    }

    private void ReturnReader(NetworkReader r)
    {
        r.Reset(Array.Empty<byte>(), 0, 0);
        r.Sender = null;
        _readersInUse--;
    }

    private byte[] LocalCopy(ReadOnlySpan<byte> batch)
    {
        var a = _localPackets.Count > 0 ? _localPackets.Pop() : null;
        if (a == null || a.Length < batch.Length) a = new byte[Math.Max(batch.Length, 2048)];
        batch.CopyTo(a);
        return a;
    }

    // ---------------- framing ----------------

    /// <summary>Appends one frame (length, kind, message id, object id, arguments) to the connection's batch.</summary>
    internal bool QueueFrame(NetworkConnection conn, int channel, MessageKind kind, uint messageId, uint netId, ReadOnlySpan<byte> args)
    {
        channel = Math.Clamp(channel, 0, 1);
        var transport = conn.ConnectionId == 0 && !conn.IsLocal ? _clientTransport : _serverTransport;
        int frameSize = 4 + 10 + args.Length;
        if (frameSize - 4 > MaxFrameBytes)
        {
            OversizedFramesRefused++;
            Log.Error($"Message {kind} {messageId} of {args.Length} bytes is too long to send (at most {MaxFrameBytes - 10} argument bytes).");
            return false;
        }
        int limit = conn.IsLocal ? int.MaxValue : Math.Max(256, transport?.MaxPacketSize(conn.ConnectionId, channel) ?? 1000);
        if (channel != ITransport.ReliableChannel && frameSize > limit)
        {
            // too big for one unreliable packet: it goes reliably instead of not at all
            channel = ITransport.ReliableChannel;
            limit = Math.Max(256, transport?.MaxPacketSize(conn.ConnectionId, channel) ?? 1000);
        }
        var batch = conn._batches[channel];
        if (batch.Length > 0 && batch.Length + frameSize > limit) Flush(conn, transport);
        WriteFrame(batch, kind, messageId, netId, args);
        conn.MessagesSent++;
        return true;
    }

    /// <summary>
    /// Writes one frame into <paramref name="into"/>: the byte length of what follows the length itself, the kind,
    /// the message id and object id (packed), then the arguments. Batches are built with it, and so are tests and tools.
    /// </summary>
    public static void WriteFrame(NetworkWriter into, MessageKind kind, uint messageId, uint netId, ReadOnlySpan<byte> args)
    {
        int start = into.Length;
        into.WriteUInt16(0);
        into.WriteUInt16((ushort)kind);
        into.WritePackedUInt32(messageId);
        into.WritePackedUInt32(netId);
        into.WriteBytes(args);
        into.SetUInt16At(start, (ushort)(into.Length - start - 4));
    }

    private void HandleData(NetworkConnection conn, ReadOnlySpan<byte> data, bool serverSide)
    {
        if (data.Length > MaxPacketBytes)
        {
            conn.MessagesDropped++;
            LogFrom(conn, LogLevel.Warning, $"Dropped a packet of {data.Length} bytes from {conn}: too long.");
            return;
        }
        if (_receiveBuffer.Length < data.Length) _receiveBuffer = new byte[Math.Max(data.Length, _receiveBuffer.Length * 2)];
        data.CopyTo(_receiveBuffer);
        HandlePacket(conn, _receiveBuffer, serverSide, data.Length);
    }

    private void HandlePacket(NetworkConnection conn, byte[] packet, bool serverSide, int length = -1)
    {
        if (length < 0) length = packet.Length;
        conn.PacketsReceived++;
        conn.BytesReceived += length;
        int offset = 0;
        while (offset < length)
        {
            int left = length - offset;
            if (left < 4)
            {
                Drop(conn, $"short frame ({left} bytes)");
                return;
            }
            int len = packet[offset] | (packet[offset + 1] << 8);
            var kind = (MessageKind)(packet[offset + 2] | (packet[offset + 3] << 8));
            if (len > left - 4)
            {
                Drop(conn, $"frame of {len} bytes runs past the end of its packet ({left - 4} left)");
                return;
            }
            if (len > MaxFrameBytes)
            {
                Drop(conn, $"frame of {len} bytes is too long");
                offset += 4 + len;
                continue;
            }
            conn.MessagesReceived++;
            var reader = RentReader(packet, offset + 4, len);
            try
            {
                if (serverSide) HandleServerFrame(conn, kind, reader);
                else HandleClientFrame(conn, kind, reader);
            }
            catch (NetworkReadException ex) { Drop(conn, $"{kind} frame failed to read: {ex.Message}"); }
            catch (NetworkRefusedException ex) { Drop(conn, $"command refused: {ex.Message}"); }
            catch (Exception ex) when (!_world.ThrowComponentExceptions)
            {
                conn.MessagesDropped++;
                LogFrom(conn, LogLevel.Error, $"Handling a {kind} frame from {conn} failed: {ex}");
            }
            finally { ReturnReader(reader); }
            offset += 4 + len;
        }
    }

    private void Drop(NetworkConnection conn, string why)
    {
        conn.MessagesDropped++;
        LogFrom(conn, LogLevel.Warning, $"Dropped a message from {conn}: {why}.");
    }

    /// <summary>
    /// A line about what <paramref name="conn"/> sent. A peer can send thousands of bad frames a second, and
    /// the log goes to the console and a file: each connection gets a few lines a second, the rest are counted.
    /// </summary>
    internal void LogFrom(NetworkConnection conn, LogLevel level, string line)
    {
        CloseLogWindow(conn, force: false);
        if (conn._logLinesInWindow < MaxLogLinesPerConnectionPerSecond)
        {
            conn._logLinesInWindow++;
            Log.Write(level, line);
        }
        else conn._logSuppressed++;
    }

    private void CloseLogWindow(NetworkConnection conn, bool force)
    {
        double now = _world.Time.UnscaledTime;
        if (!force && now - conn._logWindowStart < 1.0) return;
        if (conn._logSuppressed > 0)
            Log.Warning($"{conn._logSuppressed} more lines about traffic from {conn} were not logged in the last second.");
        conn._logWindowStart = now;
        conn._logLinesInWindow = 0;
        conn._logSuppressed = 0;
    }

    /// <summary>Runs a command or RPC; checks that a handler which reads first consumed the whole frame.</summary>
    private void Run(MessageEntry entry, NetworkBehaviour target, NetworkReader reader, NetworkConnection? from)
    {
        if (_world.Profile is { } profile)
        {
            // a profiled step lists each message's run (reading and effect) as its own entry
            var since = StepProfile.Begin();
            try { RunUnprofiled(entry, target, reader, from); }
            finally { profile.Add("message", entry.Name, since); }
            return;
        }
        RunUnprofiled(entry, target, reader, from);
    }

    private void RunUnprofiled(MessageEntry entry, NetworkBehaviour target, NetworkReader reader, NetworkConnection? from)
    {
        if (entry.ReadAndRun != null)
        {
            // read by the time the check runs, so a message sent while this one runs cannot overwrite these
            _runEntry = entry;
            _runFrom = from;
            entry.ReadAndRun(target, reader, _readExactly ??= ReadExactly);
            return;
        }
        var effect = entry.Prepare(target, reader);
        if (reader.Remaining > 0)
        {
            if (effect != null)
            {
                if (from != null) Drop(from, $"{entry.Name} frame too long ({reader.Remaining} bytes left unread)");
                else Log.Error($"{entry.Name}: {reader.Remaining} argument bytes left unread; not run.");
                return;
            }
            if (from != null) LogFrom(from, LogLevel.Warning, $"{entry.Name}: {reader.Remaining} argument bytes left unread.");
            else Log.Warning($"{entry.Name}: {reader.Remaining} argument bytes left unread.");
        }
        effect?.Invoke();
    }

    private MessageEntry? _runEntry;
    private NetworkConnection? _runFrom;
    private Func<NetworkReader, bool>? _readExactly;

    /// <summary>A declared message runs only when its frame was read to the last byte.</summary>
    private bool ReadExactly(NetworkReader reader)
    {
        if (reader.Remaining == 0) return true;
        string name = _runEntry?.Name ?? "?";
        if (_runFrom != null) Drop(_runFrom, $"{name} frame too long ({reader.Remaining} bytes left unread)");
        else Log.Error($"{name}: {reader.Remaining} argument bytes left unread; not run.");
        return false;
    }

    // ---------------- transport callbacks ----------------

    private sealed class ServerHandler : ITransportHandler
    {
        private readonly NetworkSystem _s;
        public ServerHandler(NetworkSystem s) { _s = s; }
        public void OnTransportConnected(int id) => _s.ServerConnected(id);
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data)
        {
            if (_s._connections.TryGetValue(id, out var conn) && !conn.IsLocal) _s.HandleData(conn, data, serverSide: true);
        }
        public void OnTransportDisconnected(int id, string reason) => _s.ServerDisconnected(id, reason);
    }

    private sealed class ClientHandler : ITransportHandler
    {
        private readonly NetworkSystem _s;
        public ClientHandler(NetworkSystem s) { _s = s; }
        public void OnTransportConnected(int id) => _s.ClientConnected();
        public void OnTransportData(int id, int channel, ReadOnlySpan<byte> data)
        {
            if (_s.ConnectionToServer is { IsLocal: false } conn) _s.HandleData(conn, data, serverSide: false);
        }
        public void OnTransportDisconnected(int id, string reason) => _s.ClientDisconnected(reason);
    }

    private void ServerConnected(int id)
    {
        if (!IsServerActive || _serverTransport == null) return;
        var transport = _serverTransport;
        var conn = new NetworkConnection(id, isLocal: false, transport.RemoteAddress(id))
            { _rtt = () => transport.RoundTripMs(id), _connectedAt = _world.Time.UnscaledTime };
        _connections[id] = conn;
        Notify(cb => cb.OnServerConnect(conn), nameof(INetworkCallbacks.OnServerConnect));
        SendSceneChange(conn, _world.Scenes.ActiveSceneName);
    }

    private void ServerDisconnected(int id, string reason)
    {
        if (!_connections.Remove(id, out var conn)) return;
        CloseLogWindow(conn, force: true); // what it sent last is summed up before it goes
        conn.IsReady = false;
        Log.Info($"Connection {id} closed: {reason}");
        if (Callbacks != null) Notify(cb => cb.OnServerDisconnect(conn), nameof(INetworkCallbacks.OnServerDisconnect));
        else DestroyPlayerForConnection(conn);
    }

    private void ClientConnected()
    {
        if (!IsClientActive || _clientTransport == null) return;
        var transport = _clientTransport;
        ConnectionToServer = new NetworkConnection(0, isLocal: false, transport.RemoteAddress(0)) { _rtt = () => transport.RoundTripMs(0) };
        IsClientConnected = true;
        var toServer = ConnectionToServer;
        Notify(cb => cb.OnClientConnect(toServer), nameof(INetworkCallbacks.OnClientConnect));
    }

    private void ClientDisconnected(string reason)
    {
        if (!IsClientActive) return;
        var conn = ConnectionToServer ?? new NetworkConnection(0, false, "");
        Log.Info($"Disconnected from the server: {reason}");
        if (Callbacks != null) Notify(cb => cb.OnClientDisconnect(conn), nameof(INetworkCallbacks.OnClientDisconnect));
        else StopClient();
    }

    /// <summary>
    /// Runs a session callback. The session manager is a component: what it throws is logged like any other
    /// component fault, and the session goes on (a connection still gets its scene).
    /// </summary>
    internal void Notify(Action<INetworkCallbacks> call, string what)
    {
        var cb = Callbacks;
        if (cb == null) return;
        if (cb is Component c) _world.Call(c, _ => call(cb), what);
        else call(cb);
    }

    /// <summary>Closes a client's connection (server side).</summary>
    public void Disconnect(NetworkConnection conn)
    {
        if (conn.IsLocal) { StopClient(); return; }
        _serverTransport?.Disconnect(conn.ConnectionId);
        ServerDisconnected(conn.ConnectionId, "disconnected by the server");
    }

    /// <summary>Destroys the player and every other object a connection owns (server side).</summary>
    public void DestroyPlayerForConnection(NetworkConnection conn)
    {
        foreach (var id in conn._owned.ToList()) if (id.IsAlive) _world.Destroy(id.GameObject);
        conn._owned.Clear();
        conn.PlayerObject = null;
    }
}

/// <summary>Session events, delivered on the main thread between frames.</summary>
public interface INetworkCallbacks
{
    void OnServerConnect(NetworkConnection conn);
    void OnServerDisconnect(NetworkConnection conn);
    void OnServerReady(NetworkConnection conn);
    void OnServerAddPlayer(NetworkConnection conn);
    void OnClientConnect(NetworkConnection conn);
    void OnClientDisconnect(NetworkConnection conn);
    void OnClientSceneChanged(NetworkConnection conn);
    void OnStopClient();
    void OnStopServer();
}
