using System.Diagnostics;
using System.Net.Sockets;
using System.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>How a <see cref="SimulatedMatch"/> is built.</summary>
public sealed class MatchOptions
{
    /// <summary>The scene the host loads (must be registered by the setup).</summary>
    public string OnlineScene = "";
    /// <summary>The scene every world starts in and returns to (empty: none).</summary>
    public string OfflineScene = "";
    /// <summary>Real UDP sockets over LiteNetLib on 127.0.0.1 instead of the in-memory network.</summary>
    public bool RealSockets;
    /// <summary>Game port; 0 picks a free one (real sockets) or 7777 (in memory).</summary>
    public int Port;
    public int Seed = 1;
    public int MaxConnections = 8;
    /// <summary>In-memory network: one-way latency, extra jitter on the unreliable channel, and its loss rate.</summary>
    public double Latency, Jitter, LossRate;
    public bool ThrowComponentExceptions = true;
    /// <summary>
    /// Runs first on every world (register scenes and templates here) when the offline scene itself builds
    /// the "net_manager": the offline scene is then loaded before the match looks for its session manager,
    /// and the match uses that one instead of making its own.
    /// </summary>
    public Action<World>? SceneSetup;
}

/// <summary>
/// A host world and client worlds in one process, stepped together. On the in-memory network every world
/// runs on the same fake clock, so minutes of play take a fraction of a second; with <see cref="MatchOptions.RealSockets"/>
/// the same match runs over LiteNetLib on loopback in real time.
/// <code>
/// using var m = SimulatedMatch.Start(3, (world, manager) => { /* scenes, templates, manager.PlayerTemplate */ },
///     new MatchOptions { OnlineScene = "level", OfflineScene = "menu" });
/// m.Run(1f);
/// var p = m.Find(m.Clients[0], "MY_PLAYER");
/// </code>
/// </summary>
public sealed class SimulatedMatch : IDisposable
{
    private readonly Action<World, NetworkManager> _setup;
    private readonly Func<GameObject, NetworkManager>? _addManager;
    private readonly List<World> _clients = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private SimulatedMatch(Action<World, NetworkManager> setup, Func<GameObject, NetworkManager>? addManager, MatchOptions options)
    {
        _setup = setup;
        _addManager = addManager;
        Options = options;
        Memory = new InMemoryNetwork(options.Seed) { Latency = options.Latency, Jitter = options.Jitter, LossRate = options.LossRate };
        Port = options.Port != 0 ? options.Port : options.RealSockets ? FreeUdpPort() : NetworkManager.DefaultPort;
        Host = CreateWorld("host", 0);
    }

    public MatchOptions Options { get; }
    /// <summary>The in-memory network (latency, loss and raw injection for tests).</summary>
    public InMemoryNetwork Memory { get; }
    public int Port { get; }
    public World Host { get; }
    public IReadOnlyList<World> Clients => _clients;
    public IEnumerable<World> All => new[] { Host }.Concat(_clients);

    /// <summary>
    /// Builds the host and <paramref name="clients"/> clients, starts the host, connects every client and
    /// steps until all are ready in the online scene. <paramref name="setup"/> runs once per world (register
    /// scenes and templates there and configure the manager); <paramref name="addManager"/> puts the game's
    /// own session manager on "net_manager" (default: <see cref="NetworkManager"/>).
    /// </summary>
    public static SimulatedMatch Start(int clients, Action<World, NetworkManager> setup, MatchOptions? options = null,
        Func<GameObject, NetworkManager>? addManager = null)
    {
        var m = new SimulatedMatch(setup, addManager, options ?? new MatchOptions());
        if (!m.ManagerOf(m.Host).StartHost()) throw new InvalidOperationException("host did not start: " + string.Join("; ", m.Host.Log.Errors));
        m.Step();
        for (int i = 0; i < clients; i++) m.AddClient(wait: false);
        if (!m.RunUntil(() => m.Clients.All(IsReady), 10f))
            throw new TimeoutException("clients did not become ready: " + string.Join(" | ", m.All.SelectMany(w => w.Log.Errors)));
        return m;
    }

    private static bool IsReady(World w) => w.Network.ConnectionToServer is { IsReady: true };

    /// <summary>Adds one more client (a late joiner) and, with <paramref name="wait"/>, steps until it is ready.</summary>
    public World AddClient(bool wait = true)
    {
        var w = CreateWorld("client" + (_clients.Count + 1), _clients.Count + 1);
        _clients.Add(w);
        if (!ManagerOf(w).StartClient("127.0.0.1", Port)) throw new InvalidOperationException("client did not start");
        if (wait && !RunUntil(() => IsReady(w), 10f)) throw new TimeoutException($"{w.WorldName} did not become ready");
        return w;
    }

    private World CreateWorld(string name, int index)
    {
        var w = new World(Options.Seed * 1000 + index, name) { ThrowComponentExceptions = Options.ThrowComponentExceptions };
        w.Log.Prefix = name;
        if (Options.RealSockets)
            w.Network.TransportFactory = () => new LiteNetTransport { BindAddress = IPAddress.Loopback };
        else
            w.Network.TransportFactory = () => Memory.CreateTransport(w);
        NetworkManager? manager = null;
        if (Options.SceneSetup != null)
        {
            Options.SceneSetup(w);
            if (Options.OfflineScene.Length > 0) w.Scenes.LoadScene(Options.OfflineScene);
            manager = w.FindObjectOfType<NetworkManager>(includeInactive: true);
        }
        if (manager == null)
        {
            var go = w.CreateObject("net_manager");
            manager = _addManager?.Invoke(go) ?? go.AddComponent<NetworkManager>();
        }
        manager.OnlineScene = Options.OnlineScene;
        manager.OfflineScene = Options.OfflineScene;
        manager.NetworkPort = Port;
        manager.MaxConnections = Options.MaxConnections;
        _setup(w, manager);
        manager.RegisterTemplates();
        if (Options.OfflineScene.Length > 0 && w.Scenes.ActiveSceneName != Options.OfflineScene) w.Scenes.LoadScene(Options.OfflineScene);
        return w;
    }

    public NetworkManager ManagerOf(World w) =>
        w.Network.Callbacks as NetworkManager ?? throw new InvalidOperationException($"{w.WorldName} has no session manager");

    /// <summary>One step of every world (host first).</summary>
    public void Step()
    {
        foreach (var w in All.ToList()) w.Step();
        if (Options.RealSockets) Thread.Sleep(1);
    }

    /// <summary>Steps for <paramref name="seconds"/> of simulated time.</summary>
    public void Run(float seconds)
    {
        int n = (int)MathF.Ceiling(seconds / Host.Time.FixedStep - 1e-4f);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; false after <paramref name="maxSeconds"/> (simulated, or real with sockets).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double simEnd = Host.Time.UnscaledTime + maxSeconds;
        double realEnd = _clock.Elapsed.TotalSeconds + maxSeconds;
        while (!condition())
        {
            if (Options.RealSockets ? _clock.Elapsed.TotalSeconds > realEnd : Host.Time.UnscaledTime >= simEnd) return false;
            Step();
        }
        return true;
    }

    /// <summary>The first active object named <paramref name="name"/> on <paramref name="world"/>.</summary>
    public GameObject? Find(World world, string name) => world.Find(name);

    /// <summary>The copy of the networked object <paramref name="netId"/> on <paramref name="world"/>.</summary>
    public GameObject? FindByNetId(World world, uint netId) => world.Network.FindObject(netId);

    public void Dispose()
    {
        foreach (var w in All.Reverse()) w.Network.Reset();
    }

    /// <summary>A UDP port on 127.0.0.1 that was free a moment ago.</summary>
    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
