using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// The session manager, meant for the persistent "net_manager" object. Holds the session settings (online
/// and offline scene, address, port, player template, spawnable templates, maximum connections) and starts
/// and stops host, server and client on the world's <see cref="NetworkSystem"/>. The callbacks are virtual:
/// the game's own session manager derives from this class and overrides what it needs.
/// </summary>
public class NetworkManager : Component, INetworkCallbacks
{
    public const int DefaultPort = 7777;

    /// <summary>The scene the host loads when the session starts and that clients follow.</summary>
    public string OnlineScene = "";
    /// <summary>The scene every peer returns to when its session ends (the menu).</summary>
    public string OfflineScene = "";
    public string NetworkAddress = "127.0.0.1";
    public int NetworkPort = DefaultPort;
    /// <summary>Remote clients the server accepts at once (the host's own client is not counted).</summary>
    public int MaxConnections = 4;
    /// <summary>Instantiated on the server, and spawned everywhere, when a connection asks for a player.</summary>
    public GameObject? PlayerTemplate;
    public List<GameObject> SpawnableTemplates = new();
    /// <summary>Ask for a player object as soon as the client is ready in the online scene.</summary>
    public bool AutoCreatePlayer;

    public NetworkSystem Network => World.Network;
    public bool IsNetworkActive => Network.IsActive;

    protected internal override void Awake()
    {
        // the menu scene builds its own net_manager each time it loads: the first one stays
        if (Network.Callbacks is NetworkManager first && first != this && first.IsAlive)
        {
            World.Log.Info($"A session manager already exists on {first.Name}; the new {Name} is removed.");
            // deactivated now, removed at the end of the step: the scene builder may still be adding to it
            GameObject.SetActive(false);
            World.Destroy(GameObject, 1e-4f);
            return;
        }
        World.DontDestroyOnLoad(GameObject);
        Network.Callbacks = this;
        RegisterTemplates();
    }

    protected internal override void OnDestroy()
    {
        if (Network.Callbacks == this) Network.Callbacks = null;
    }

    /// <summary>Registers the player template and every spawnable template with the layer.</summary>
    public void RegisterTemplates()
    {
        if (PlayerTemplate != null) Network.RegisterSpawnable(PlayerTemplate);
        foreach (var t in SpawnableTemplates) if (t != null) Network.RegisterSpawnable(t);
    }

    // ---------------- starting and stopping ----------------

    /// <summary>Server plus local client on this machine; loads the online scene.</summary>
    public virtual bool StartHost()
    {
        if (Network.IsActive) { World.Log.Warning("StartHost: a session is already active."); return false; }
        RegisterTemplates();
        if (!Network.StartServer(NetworkPort, MaxConnections)) return false;
        OnStartServer();
        Network.StartLocalClient();
        OnStartHost();
        OnStartClient();
        LoadOnlineScene();
        return true;
    }

    /// <summary>A server without a local client (dedicated host).</summary>
    public virtual bool StartServer()
    {
        if (Network.IsActive) { World.Log.Warning("StartServer: a session is already active."); return false; }
        RegisterTemplates();
        if (!Network.StartServer(NetworkPort, MaxConnections)) return false;
        OnStartServer();
        LoadOnlineScene();
        return true;
    }

    private void LoadOnlineScene()
    {
        if (OnlineScene.Length > 0 && OnlineScene != World.Scenes.ActiveSceneName && World.Scenes.IndexOf(OnlineScene) >= 0)
            World.Scenes.LoadScene(OnlineScene);
        else
            Network.SpawnSceneObjects();
    }

    public bool StartClient(string address, int port = DefaultPort)
    {
        NetworkAddress = address;
        NetworkPort = port;
        return StartClient();
    }

    public virtual bool StartClient()
    {
        if (Network.IsActive) { World.Log.Warning("StartClient: a session is already active."); return false; }
        RegisterTemplates();
        if (!Network.StartClient(NetworkAddress, NetworkPort)) return false;
        OnStartClient();
        return true;
    }

    /// <summary>Stops the host (or, on a client, the client) and returns to the offline scene.</summary>
    public virtual void StopHost()
    {
        bool wasServer = Network.IsServerActive;
        Network.StopClient();
        Network.StopServer();
        if (wasServer) OnStopHost();
        ReturnToOfflineScene();
    }

    public virtual void StopClient()
    {
        Network.StopClient();
        ReturnToOfflineScene();
    }

    public virtual void StopServer()
    {
        Network.StopServer();
        ReturnToOfflineScene();
    }

    /// <summary>Stops whatever runs.</summary>
    public void Stop() => StopHost();

    /// <summary>Forgets the server's state: connections, spawned objects and the id counter.</summary>
    public virtual void ResetSession() => Network.Reset();

    /// <summary>Server: changes the scene on every machine.</summary>
    public void ServerChangeScene(string sceneName)
    {
        OnlineScene = sceneName;
        Network.ServerChangeScene(sceneName);
    }

    /// <summary>Client: asks the server for this connection's player object.</summary>
    public void AddPlayer() => Network.AddPlayer();

    private void ReturnToOfflineScene()
    {
        if (OfflineScene.Length > 0 && World.Scenes.ActiveSceneName != OfflineScene && World.Scenes.IndexOf(OfflineScene) >= 0)
            World.Scenes.LoadScene(OfflineScene);
    }

    // ---------------- callbacks ----------------

    public virtual void OnStartHost() { }
    public virtual void OnStartServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopHost() { }
    public virtual void OnStopServer() { }
    public virtual void OnStopClient() { }

    /// <summary>Server: a client connection was accepted.</summary>
    public virtual void OnServerConnect(NetworkConnection conn) { }

    /// <summary>Server: a client went away; by default its player and owned objects are destroyed.</summary>
    public virtual void OnServerDisconnect(NetworkConnection conn) => Network.DestroyPlayerForConnection(conn);

    /// <summary>Server: a client has loaded the scene and received every live object.</summary>
    public virtual void OnServerReady(NetworkConnection conn) { }

    /// <summary>Server: a connection asks for its player; by default a copy of the player template.</summary>
    public virtual void OnServerAddPlayer(NetworkConnection conn)
    {
        if (PlayerTemplate == null) { World.Log.Error("No player template is set on the session manager."); return; }
        var t = PlayerTemplate.Transform;
        var player = World.Instantiate(PlayerTemplate, t.LocalPosition, t.LocalRotation);
        Network.AddPlayerForConnection(conn, player);
    }

    /// <summary>Client: connected to the server (on a host: at once).</summary>
    public virtual void OnClientConnect(NetworkConnection conn) { }

    /// <summary>Client: the session ended or the host went away; by default back to the offline scene.</summary>
    public virtual void OnClientDisconnect(NetworkConnection conn) => StopClient();

    /// <summary>Client: the server's scene is loaded here and this client is ready.</summary>
    public virtual void OnClientSceneChanged(NetworkConnection conn)
    {
        if (AutoCreatePlayer) AddPlayer();
    }

    void INetworkCallbacks.OnStopClient() => OnStopClient();
    void INetworkCallbacks.OnStopServer() => OnStopServer();
}
