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
    /// <summary>The current internet match (its network id and this peer's node id), while in one.</summary>
    public MatchInfo? matchInfo;

    /// <summary>Players an internet match is created for.</summary>
    public const int InternetMatchSize = 4;
    public const int ServerButtons = 5;
    public const string ServerButtonPrefix = "Button_serv";

    [NonCloned] private bool _launchHandled;
    [NonCloned] private bool _creatingMatch;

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
            var mm = Matchmaking;
            // one internet match at a time: a second press while creating or hosting asks for nothing
            if (mm == null || _creatingMatch || matchInfo != null || IsNetworkActive) return;
            _creatingMatch = true;
            mm.CreateMatch(scene, InternetMatchSize, advertised: true, password: "", OnMatchCreate);
            Main_Menu.Find(World)?.ShowLoadingScreen();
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
            Matchmaking?.ListMatches(0, 20, "", OnMatchList);
            return;
        }
        Discovery?.Initialize();
        Invoke(nameof(im_finding_you), 1f);
        Main_Menu.Find(World)?.ShowMessage(MenuTexts.Waiting);
        CancelInvoke(nameof(NoLanGameFound));
        Invoke(nameof(NoLanGameFound), 1f + LanFindSeconds);
    }

    /// <summary>How long the Find button listens for a host before it says that none answered.</summary>
    public const float LanFindSeconds = 10f;

    /// <summary>Nobody announced a game while we listened: stop listening and say so (Find tries again).</summary>
    public void NoLanGameFound()
    {
        if (IsNetworkActive || game_via_internet || IsInvoking(nameof(Connecting_Now))) return;
        if (Discovery is { IsRunning: true, IsClient: true } d) d.StopBroadcast();
        Main_Menu.Find(World)?.ShowMessage(MenuTexts.NoLanGame);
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
        if (matchInfo is { isHost: true } m)
            World.Log.Info($"Internet match {m.networkId}: client {connectionnn.ConnectionId} at {Network.ServerTransport?.RemoteAddress(connectionnn.ConnectionId)}");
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
        if (mm != null && matchInfo is { } m)
        {
            // leaving on purpose: the end this peer asks for is no news to tell it
            mm.StopWatching();
            mm.DestroyMatch(m.networkId, m.token, OnMatchDestroy);
            return;
        }
        EndSession();
    }

    private void EndSession()
    {
        matchInfo = null;
        Matchmaking?.StopWatching();
        StopHost();
        ResetSession();
    }

    /// <summary>
    /// A notice for the menu the player returns to (the match ended under them, say); the main menu shows it in
    /// its language once it has started, and clears it.
    /// </summary>
    [NonCloned] public MenuNotice? ReturnNotice;

    /// <summary>
    /// The matchmaker no longer knows the current match (its relay died, it was destroyed or it expired): the host
    /// stops, a client leaves, and the menu says why. Nothing is sent to the service: the match is gone there.
    /// </summary>
    public void OnMatchEnded(string networkId)
    {
        if (matchInfo?.networkId != networkId) return;
        World.Log.Warning($"Internet match {networkId} has ended: its server is gone; back to the menu");
        ReturnNotice = MenuTexts.MatchEnded;
        EndSession();
    }

    // ---------------- internet matches ----------------

    /// <summary>Answer to creating a match: start the host through the relay, or say why not.</summary>
    public void OnMatchCreate(bool success, string extendedInfo, MatchInfo? info)
    {
        _creatingMatch = false;
        var menu = Main_Menu.Find(World);
        if (!success || info == null)
        {
            // the loading screen would otherwise stay up over a game that never comes
            menu?.loadscree?.SetActive(false);
            menu?.ShowMessage($"{MenuTexts.CreateFailed}: {extendedInfo}");
            return;
        }
        matchInfo = info;
        if (!StartThroughRelay(info, out string error))
        {
            World.Log.Error($"Internet match {info.networkId}: the host could not start: {error}");
            menu?.loadscree?.SetActive(false);
            menu?.ShowMessage($"{MenuTexts.CreateFailed}: {error}");
            Matchmaking?.DestroyMatch(info.networkId, info.token, (_, _) => { });
            matchInfo = null;
            return;
        }
        Matchmaking?.WatchMatch(info.networkId, OnMatchEnded);
    }

    /// <summary>Answer to the list request: fills the server buttons.</summary>
    public void OnMatchList(bool success, string ExtendedInfo, List<MatchDescription> spisok_komnat)
    {
        spisok = spisok_komnat ?? new();
        var menu = Main_Menu.Find(World);
        if (!success || spisok.Count == 0)
        {
            if (!success) World.Log.Warning($"Match list: {ExtendedInfo}");
            menu?.ShowMessage(MenuTexts.ServerNotFound);
            return;
        }
        menu?.panel_list_serv?.SetActive(true);
        var joins = new Action[] { conect_to_1inter_serv, conect_to_2inter_serv, conect_to_3inter_serv, conect_to_4inter_serv, conect_to_5inter_serv };
        for (int k = 1; k <= ServerButtons; k++)
        {
            var go = FindObject(ServerButtonPrefix + k);
            var button = go?.GetComponent<Button>();
            if (button == null) continue;
            button.OnClick.RemoveAllListeners();
            var text = go!.GetComponentInChildren<Text>(includeInactive: true);
            if (spisok.Count >= k)
            {
                var m = spisok[k - 1];
                button.Interactable = true;
                if (text != null) text.Value = MenuTexts.ServerButton(m.name, m.currentSize, m.maxSize);
                button.OnClick.AddListener(joins[k - 1]);
            }
            else
            {
                // a button past a shorter list would still offer a match that is no longer listed
                button.Interactable = false;
                if (text != null) text.Value = "";
            }
        }
    }

    public void conect_to_1inter_serv() => conect_to_this_internet_server_connectttttttttttttt(0);
    public void conect_to_2inter_serv() => conect_to_this_internet_server_connectttttttttttttt(1);
    public void conect_to_3inter_serv() => conect_to_this_internet_server_connectttttttttttttt(2);
    public void conect_to_4inter_serv() => conect_to_this_internet_server_connectttttttttttttt(3);
    public void conect_to_5inter_serv() => conect_to_this_internet_server_connectttttttttttttt(4);

    /// <summary>Joins entry <paramref name="this_match"/> (0-based) of the last list.</summary>
    public void conect_to_this_internet_server_connectttttttttttttt(int this_match)
    {
        if (this_match < 0 || this_match >= spisok.Count) return;
        var menu = Main_Menu.Find(World);
        menu?.Close_panel_list_serv();
        menu?.ShowMessage(MenuTexts.WaitingConnect);
        var m = spisok[this_match];
        if (m.currentSize >= m.maxSize)
        {
            menu?.ShowMessage(MenuTexts.ServerFull);
            return;
        }
        OnlineScene = m.name;
        Matchmaking?.JoinMatch(m.id, "", OnMatchJoin);
    }

    /// <summary>Answer to joining: start the client through the relay, or say why not.</summary>
    public void OnMatchJoin(bool success, string extendedInfo, MatchInfo? info, int status)
    {
        var menu = Main_Menu.Find(World);
        if (!success || info == null)
        {
            // the list's count may be stale: the service itself refuses a full match
            menu?.ShowMessage(status == 409 ? MenuTexts.ServerFull : $"{MenuTexts.JoinFailed}: {extendedInfo}");
            return;
        }
        matchInfo = info;
        if (!StartThroughRelay(info, out string error))
        {
            World.Log.Error($"Internet match {info.networkId}: the client could not start: {error}");
            menu?.ShowMessage($"{MenuTexts.JoinFailed}: {error}");
            Matchmaking?.DropConnection(info.networkId, info.nodeId, info.token, (_, _) => { });
            matchInfo = null;
            return;
        }
        Matchmaking?.WatchMatch(info.networkId, OnMatchEnded);
    }

    /// <summary>Answer to ending the match: the host stops; anyone else (whom the service refuses) drops its connection.</summary>
    public void OnMatchDestroy(bool success, string extendedInfo)
    {
        if (success || matchInfo == null || Matchmaking is not { } mm)
        {
            EndSession();
            return;
        }
        var m = matchInfo;
        mm.DropConnection(m.networkId, m.nodeId, m.token, OnDropConnection);
    }

    /// <summary>Answer to dropping the connection: whatever it says, this peer leaves the match for the menu.</summary>
    public void OnDropConnection(bool success, string extendedInfo)
    {
        if (!success) World.Log.Warning($"Drop connection: {extendedInfo}");
        EndSession();
    }

    public override void OnClientDisconnect(NetworkConnection conn)
    {
        // the host went away: give the slot back (the match may be gone already) and return to the menu
        if (matchInfo is { isHost: false } m)
        {
            Matchmaking?.DropConnection(m.networkId, m.nodeId, m.token, (_, _) => { });
            Matchmaking?.StopWatching();
            matchInfo = null;
        }
        base.OnClientDisconnect(conn);
    }

    private bool StartThroughRelay(MatchInfo info, out string error)
    {
        var ticket = MatchmakingClient.Ticket(info, out error);
        if (ticket == null) return false;
        var mm = Matchmaking;
        var previous = Network.TransportFactory;
        if (mm is { UseRelayTransport: true }) Network.TransportFactory = () => new RelayTransport(ticket);
        try
        {
            if (info.isHost)
            {
                if (IsNetworkActive) { error = "a session is already running"; return false; }
                if (!StartHost()) { error = "the host could not open its socket"; return false; }
                World.Log.Info($"Hosting internet match {info.networkId} as node {info.nodeId} through the relay at {ticket.Relay}");
            }
            else
            {
                NetworkAddress = ticket.Relay.Address.ToString();
                NetworkPort = ticket.Relay.Port;
                if (!StartClient()) { error = "the client could not start"; return false; }
                World.Log.Info($"Joining internet match {info.networkId} as node {info.nodeId} through the relay at {ticket.Relay}");
            }
            return true;
        }
        finally { Network.TransportFactory = previous; }
    }

    // ---------------- helpers ----------------

    private GameObject? FindObject(string name) => World.Find(name) ?? World.FindIncludingInactive(name);

    private void SetChildText(string objectName, string text)
    {
        var t = FindObject(objectName)?.GetComponentInChildren<Text>(includeInactive: true);
        if (t != null) t.Value = text;
    }
}
