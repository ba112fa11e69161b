using System.Collections.Immutable;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>One internet match as the matchmaking service lists it.</summary>
public sealed record MatchDescription(string name, int currentSize, int maxSize, string id);

/// <summary>The player controller's chat command as the session manager needs it (sent with no target and no attacker).</summary>
public interface IServerChat
{
    void SayToEveryone(string text);
}

/// <summary>
/// The session manager on the persistent "net_manager": wires the multiplayer panel's buttons, hosts a level
/// and announces it on the LAN, finds an announced host and joins it, greets new players, and ends sessions.
/// </summary>
public sealed class NetworkManager_Custom : NetworkManager
{
    public const string ObjectName = "net_manager";
    public const int GamePort = 7777;

    /// <summary>The game port of this run: <c>--port</c>, or <see cref="GamePort"/>. A finder joins its host on it too.</summary>
    public int ConfiguredPort => World.Launch.Port ?? GamePort;

    public static readonly ImmutableArray<string> LevelScenes = ImmutableArray.Create("1levvv", "2levvv", "3levvv", "4levvv", "5levvv");
    public static readonly ImmutableArray<string> LevelButtons = ImmutableArray.Create("Button_1lev", "Button_2lev", "Button_3lev", "Button_4lev", "Button_5lev");
    public const string FindButton = "Button_finding";
    public const string ModeButton = "Button_int_or_wif";

    /// <summary>Mode of the multiplayer panel: false LAN ("WIFI"), true internet.</summary>
    public bool game_via_internet;
    /// <summary>The last internet match list received.</summary>
    public List<MatchDescription> spisok = new();

    [NonCloned] private bool _launchHandled;

    public static NetworkManager_Custom? Find(World world) =>
        world.FindIncludingInactive(ObjectName)?.GetComponent<NetworkManager_Custom>();

    public NetworkDiscovery_Custom? Discovery => GetComponent<NetworkDiscovery_Custom>();

    private MatchmakingClient? Matchmaking => GetComponent<MatchmakingClient>() is { IsAlive: true } m ? m : null;

    /// <summary>
    /// The scene hands over what every machine builds from the same templates: the player object a connection
    /// asks for (a template already set stays) and the level's pick-ups, weapons and monsters the host spawns.
    /// They are registered with the network layer at once.
    /// </summary>
    public void UseTemplates(GameObject player, IEnumerable<GameObject> spawnables)
    {
        PlayerTemplate ??= player;
        foreach (var t in spawnables)
            if (!SpawnableTemplates.Contains(t)) SpawnableTemplates.Add(t);
        RegisterTemplates();
    }

    protected override void Start()
    {
        if (_launchHandled) return;
        _launchHandled = true;
        // the command line may host a level or join a host at once, as the panel's buttons would
        var launch = World.Launch;
        if (launch.HostScene is { Length: > 0 } scene)
        {
            int i = LevelScenes.IndexOf(scene);
            if (i < 0) World.Log.Error($"--host {scene}: not a level scene (levels: {string.Join(", ", LevelScenes)}).");
            else HostLevel(scene);
        }
        else if (launch.JoinAddress is { Length: > 0 } address)
        {
            NetworkAddress = address;
            NetworkPort = ConfiguredPort;
            Connecting_Now();
        }
    }

    // ---------------- the multiplayer panel ----------------

    /// <summary>Gives each panel button exactly one click handler and shows the current mode.</summary>
    public void knopka_ishet_funkcii()
    {
        var handlers = new Action[] { Server_Lan_map1, Server_Lan_map2, Server_Lan_map3, Server_Lan_map4, Server_Lan_map5, Find_buton, game_via_intern_vklucheno };
        var names = LevelButtons.Append(FindButton).Append(ModeButton).ToArray();
        for (int i = 0; i < names.Length; i++)
        {
            var button = FindObject(names[i])?.GetComponent<Button>();
            if (button == null) continue;
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(handlers[i]);
        }
        game_via_internet = Matchmaking != null;
        SetChildText(ModeButton, game_via_internet ? MenuTexts.ModeInternet : MenuTexts.ModeLan);
    }

    /// <summary>The mode button: switches between LAN and internet play.</summary>
    public void game_via_intern_vklucheno()
    {
        if (game_via_internet)
        {
            var mm = Matchmaking;
            if (mm != null) World.Destroy(mm);
            game_via_internet = false;
            SetChildText(ModeButton, MenuTexts.ModeLan);
            SetChildText(FindButton, MenuTexts.FindLan);
        }
        else
        {
            if (Matchmaking == null) GameObject.AddComponent<MatchmakingClient>();
            game_via_internet = true;
            SetChildText(ModeButton, MenuTexts.ModeInternet);
            SetChildText(FindButton, MenuTexts.FindInternet);
        }
    }

    public void Server_Lan_map1() => HostLevel(LevelScenes[0]);
    public void Server_Lan_map2() => HostLevel(LevelScenes[1]);
    public void Server_Lan_map3() => HostLevel(LevelScenes[2]);
    public void Server_Lan_map4() => HostLevel(LevelScenes[3]);
    public void Server_Lan_map5() => HostLevel(LevelScenes[4]);

    private void HostLevel(string scene)
    {
        OnlineScene = scene;
        if (game_via_internet)
        {
            Matchmaking?.CreateMatch(scene);
            return;
        }
        if (!IsNetworkActive)
        {
            NetworkPort = ConfiguredPort;
            if (!StartHost())
            {
                // nothing to announce: tell the player instead of showing a level that never comes
                Main_Menu.Find(World)?.ShowMessage($"Could not start the game: port {NetworkPort} is not free.");
                return;
            }
        }
        var discovery = Discovery;
        if (discovery != null)
        {
            if (discovery.IsRunning) discovery.StopBroadcast();
            discovery.BroadcastData = scene;
            discovery.Initialize();
            discovery.StartAsServer();
        }
        Main_Menu.Find(World)?.ShowLoadingScreen();
    }

    /// <summary>The Find button: listen for LAN announcements a second from now.</summary>
    public void Find_buton()
    {
        if (game_via_internet)
        {
            Matchmaking?.ListMatches();
            return;
        }
        Discovery?.Initialize();
        Invoke(nameof(im_finding_you), 1f);
        Main_Menu.Find(World)?.ShowMessage(MenuTexts.Waiting);
    }

    public void im_finding_you() => Discovery?.StartAsClient();

    /// <summary>Prepares the client connection to an announced host.</summary>
    public void SetupIPAddress_and_port(string adr_from_broad, string datt_from_broad)
    {
        OnlineScene = datt_from_broad;
        NetworkPort = ConfiguredPort;
        NetworkAddress = adr_from_broad;
    }

    public void Connecting_Now()
    {
        if (!IsNetworkActive) StartClient();
        Discovery?.StopBroadcast();
    }

    // ---------------- host side ----------------

    public override void OnServerConnect(NetworkConnection connectionnn)
    {
        World.Log.Info($"Client {connectionnn.ConnectionId} Connected!");
        Invoke(nameof(Messs_for_all), 4f);
    }

    /// <summary>Tells every player in the chat that someone joined (through the local player's controller).</summary>
    public void Messs_for_all()
    {
        var listener = World.Audio.Listener;
        if (listener == null || !listener.IsActiveAndEnabled) return;
        var chat = listener.Transform.Parent?.GameObject.GetComponent<IServerChat>();
        if (chat != null) chat.SayToEveryone(MenuTexts.NewPlayer);
        else World.Log.Info($"{MenuTexts.NewPlayer} (no player controller to say it)");
    }

    public override void OnStopHost()
    {
        // a stopped game is no longer announced
        if (Discovery is { IsRunning: true, IsServer: true } d) d.StopBroadcast();
    }

    /// <summary>Ends the session; every peer goes back to the menu.</summary>
    public void konez_soedineniam()
    {
        var mm = Matchmaking;
        if (mm != null)
        {
            mm.DestroyMatch(EndSession);
            return;
        }
        EndSession();
    }

    private void EndSession()
    {
        StopHost();
        ResetSession();
    }

    // ---------------- helpers ----------------

    private GameObject? FindObject(string name) => World.Find(name) ?? World.FindIncludingInactive(name);

    private void SetChildText(string objectName, string text)
    {
        var t = FindObject(objectName)?.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) t.Value = text;
    }
}
