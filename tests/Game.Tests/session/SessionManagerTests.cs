/*
 * Drives the real menu through hosting, searching, joining and leaving a session, and checks the
 * state of the session manager, its discovery and the network. LanRig holds several menus that
 * share one in-memory network and one UDP port, and steps them together; tests that need a single
 * machine use MenuWorld directly. Buttons are clicked by path or name, or the manager's methods
 * are called, and then the worlds are stepped until the effect shows. Waits on discovery or
 * another peer are bounded by real time, while game delays are measured in simulated time.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Grimhold.Game.Content;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

/// <summary>
/// Machines in one process, each starting in the real menu: game traffic over the in-memory network,
/// LAN announcements over real UDP to 127.255.255.255 on a port of their own.
/// </summary>
public sealed class LanRig : IDisposable
{
    private readonly InMemoryNetwork _net = new(3);
    private readonly List<MenuWorld> _machines = new();

    /// <summary>
    /// The order inside the loop matters. The transport factory is set before Start, so the menu
    /// already starts on the shared in-memory network. Discovery is fetched only after Start and
    /// then moved to the rig's own port with a shorter interval, so announcements are heard
    /// quickly.
    /// </summary>
    public LanRig(int machines)
    {
        DiscoveryPort = SimulatedMatch.FreeUdpPort();
        for (int i = 0; i < machines; i++)
        {
            var m = new MenuWorld(start: false, seed: 100 + i);
            var w = m.World;
            w.Network.TransportFactory = () => _net.CreateTransport(w);
            m.Start();
            var d = m.Net.Discovery!;
            d.BroadcastPort = DiscoveryPort;
            d.BroadcastInterval = 0.25f;
            _machines.Add(m);
        }
    }

    public int DiscoveryPort { get; }
    public MenuWorld this[int i] => _machines[i];

    /// <summary>
    /// Advances each machine by one step, then sleeps a millisecond of real time, because
    /// announcements cross real UDP and need the clock on the wall to move as well.
    /// </summary>
    public void Step()
    {
        foreach (var m in _machines) m.World.Step();
        Thread.Sleep(1);
    }

    /// <summary>Steps every machine until the condition holds (false after the real-time limit).</summary>
    public bool RunUntil(Func<bool> condition, float seconds = 10f)
    {
        // The condition is tested before the first step, so one that already holds costs no step.
        // The limit uses a stopwatch, since simulated time can run far faster than UDP delivers.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Step();
        }
        return true;
    }

    /// <summary>
    /// Measures simulated time on the first machine's unscaled clock, so the rig needs at least one
    /// machine. The others take the same number of steps.
    /// </summary>
    public void Run(float simulatedSeconds)
    {
        double end = _machines[0].World.Time.UnscaledTime + simulatedSeconds;
        while (_machines[0].World.Time.UnscaledTime < end) Step();
    }

    public void Dispose()
    {
        foreach (var m in _machines) m.Dispose();
    }
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so tests that use the game's ports
/// do not overlap.
/// </summary>
[Collection(GamePortsCollection.Name)]
public class SessionManagerTests
{
    [Fact]
    public void Opening_the_multiplayer_panel_twice_leaves_one_handler_per_button()
    {
        // Handlers added on each opening without removing the old ones would pile up, and one
        // click would then act twice. Opening, closing and opening again would show that as a
        // count of 2.
        using var m = new MenuWorld();
        m.Click("Canvas/Panel/Button4");
        m.Click("Canvas/PanelMultiplayer/close");
        m.Click("Canvas/Panel/Button4");
        var names = NetworkManager_Custom.LevelButtons.Append("Button_finding").Append("Button_int_or_wif");
        foreach (var n in names)
            Assert.Equal(1, m.Obj($"Canvas/PanelMultiplayer/{n}").GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal("WIFI", m.TextOf("Button_int_or_wif"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mode_button_switches_between_wifi_and_internet_in_english_whatever_the_language(bool russian)
    {
        using var m = new MenuWorld();
        // Switched before the panel is opened, so its labels are filled in while Russian is active
        // and must still come out in English.
        if (russian) m.Menu.languageRus();
        m.Click("Canvas/Panel/Button4");
        m.Click("Button_int_or_wif");
        Assert.True(m.Net.game_via_internet);
        // The mode is carried by this component: it is present in internet mode and gone again
        // after switching back.
        Assert.NotNull(m.Net.GetComponent<MatchmakingClient>());
        Assert.Equal(("INTERNET", "Find INTERNET game"), (m.TextOf("Button_int_or_wif"), m.TextOf("Button_finding")));
        // reopening the panel reads the mode back from the matchmaking client
        m.Click("Canvas/PanelMultiplayer/close");
        m.Click("Canvas/Panel/Button4");
        Assert.Equal("INTERNET", m.TextOf("Button_int_or_wif"));
        m.Click("Button_int_or_wif");
        Assert.False(m.Net.game_via_internet);
        Assert.Null(m.Net.GetComponent<MatchmakingClient>());
        Assert.Equal(("WIFI", "Find WIFI game"), (m.TextOf("Button_int_or_wif"), m.TextOf("Button_finding")));
    }

    [Fact]
    public void Hosting_3levvv_is_heard_by_a_searching_client_which_joins_one_second_later()
    {
        using var lan = new LanRig(2);
        MenuWorld host = lan[0], client = lan[1];

        client.Click("Canvas/Panel/Button4");
        client.Click("Button_finding");
        Assert.Equal(MenuTexts.Waiting, client.Menu.MessageText);
        Assert.True(client.Menu.message_b!.ActiveSelf);
        // The host is started only once the client is listening, so the steps run from searching
        // to hearing to joining.
        Assert.True(lan.RunUntil(() => client.Net.Discovery!.IsClient), "the client never started listening");

        host.Click("Canvas/Panel/Button4");
        host.Click("Button_3lev");
        Assert.Equal("3levvv", host.Net.OnlineScene);
        Assert.Equal("3levvv", host.World.Scenes.ActiveSceneName);
        Assert.True(host.Net.Discovery!.IsServer);
        Assert.Equal("3levvv", host.Net.Discovery.BroadcastData);

        Assert.True(lan.RunUntil(() => client.Net.Discovery!.dataa.Length > 0), "no announcement heard");
        // Simulated time at which the announcement was first seen; the join delay below is
        // measured from here.
        double heardAt = client.World.Time.Time;
        Assert.Equal(("3levvv", 7777, "127.0.0.1"), (client.Net.OnlineScene, client.Net.NetworkPort, client.Net.NetworkAddress));
        Assert.Equal("127.0.0.1", client.Menu.MessageText);
        // Hearing a host only stores its address and schedules Connecting_Now; the client must not
        // be active yet.
        Assert.False(client.World.Network.IsClientActive);
        Assert.True(client.Net.IsInvoking(nameof(NetworkManager_Custom.Connecting_Now)));

        Assert.True(lan.RunUntil(() => client.World.Network.IsClientActive));
        // One second of delay, with a margin because the state is looked at only between steps.
        // Discovery must have stopped by the time the client joins.
        Assert.InRange(client.World.Time.Time - heardAt, 0.95, 1.1);
        Assert.False(client.Net.Discovery!.IsRunning);
        Assert.True(lan.RunUntil(() => client.World.Network.ConnectionToServer is { IsReady: true }));
        Assert.Equal("3levvv", client.World.Scenes.ActiveSceneName);
        Assert.True(host.World.Log.Contains("Client 1 Connected!"));

        // the greeting goes out four seconds after each connection: the host's own (made when the host
        // started, a little over a second before the client's) and then the client's
        lan.Run(3.5f);
        // About 3.5 seconds after the client became ready only the host's own connection is more
        // than four seconds old, so one greeting is due. The extra second takes the client's
        // connection past four as well.
        Assert.Equal(1, host.World.Log.Count(MenuTexts.NewPlayer));
        lan.Run(1f);
        Assert.Equal(2, host.World.Log.Count(MenuTexts.NewPlayer));
    }

    [Fact]
    public void Announcements_arriving_before_the_join_start_one_client_only_and_strangers_are_ignored()
    {
        using var m = new MenuWorld();
        var d = m.Net.Discovery!;
        // Broadcasts are handed to the handler directly, so no second machine is needed. Data that
        // names no level leaves dataa empty and schedules no join.
        d.OnReceivedBroadcast("127.0.0.9", "not a level");
        Assert.Equal("", d.dataa);
        Assert.False(m.Net.IsInvoking(nameof(NetworkManager_Custom.Connecting_Now)));

        int started = 0;
        // Counts client starts by counting the transports requested. Each one gets a network of
        // its own with no server on it, so nothing ever answers.
        m.World.Network.TransportFactory = () => { started++; return new InMemoryNetwork().CreateTransport(m.World); };
        d.OnReceivedBroadcast("127.0.0.2", "1levvv");
        m.World.Run(0.5f);
        // Arrives half a second into the one-second wait and replaces both address and level, so
        // the join goes to the latest host heard.
        d.OnReceivedBroadcast("127.0.0.3", "5levvv");
        Assert.Equal(("127.0.0.3", "5levvv"), (m.Net.NetworkAddress, m.Net.OnlineScene));
        Assert.Equal("127.0.0.3", m.Menu.MessageText);
        // Runs to 2 seconds after the first announcement. A separate join scheduled by the second
        // one would have come due at 1.5 seconds and raised the count to 2.
        m.World.Run(1.5f);
        Assert.Equal(1, started);
    }

    [Fact]
    public void A_level_button_in_a_running_session_only_restarts_the_announcement()
    {
        using var lan = new LanRig(1);
        var host = lan[0];
        host.Net.Server_Lan_map1();
        host.World.Step();
        Assert.Equal("1levvv", host.World.Scenes.ActiveSceneName);
        // The server is already running, so this button must neither stop it nor log an error;
        // only the announced level changes.
        host.Net.Server_Lan_map4();
        host.World.Step();
        Assert.True(host.World.Network.IsServerActive);
        Assert.Equal("4levvv", host.Net.Discovery!.BroadcastData);
        Assert.True(host.Net.Discovery.IsServer);
        Assert.DoesNotContain(host.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_host_that_cannot_start_says_so_and_announces_nothing()
    {
        var net = new InMemoryNetwork();
        using var m = new MenuWorld(start: false);
        m.World.Network.TransportFactory = () => net.CreateTransport(m.World);
        m.Start();
        // Takes the game port on the same in-memory network before the button is clicked, so the
        // menu's own server start has to fail.
        using var squatter = net.CreateTransport(() => 0);
        Assert.True(squatter.StartServer(NetworkManager_Custom.GamePort, 4, out _));

        m.Click("Canvas/Panel/Button4");
        m.Click("Button_2lev");
        Assert.False(m.World.Network.IsActive);
        Assert.False(m.Net.Discovery!.IsRunning);
        Assert.Equal(GameScenes.MenuScene, m.World.Scenes.ActiveSceneName);
        // The player is told which port could not be used, and the menu scene stays loaded.
        Assert.Contains("7777", m.Menu.MessageText);
    }

    [Theory]
    [InlineData("4levvv", "4levvv", false)]
    [InlineData("menu", "menu", true)]
    public void The_host_option_hosts_a_level_at_start_as_its_button_would(string scene, string expected, bool refused)
    {
        var net = new InMemoryNetwork();
        using var m = new MenuWorld(start: false);
        // Launch options are set before Start because the menu acts on them while starting. The
        // "menu" row names a scene that is no level: it logs an error, starts no server and stays
        // in the menu.
        m.World.Launch = LaunchOptions.Parse(new[] { "--host", scene, "--lan-broadcast", MenuWorld.TestBroadcast }, out _)!;
        m.World.Network.TransportFactory = () => net.CreateTransport(m.World);
        m.Start();
        m.World.Step();
        Assert.Equal(expected, m.World.Scenes.ActiveSceneName);
        Assert.Equal(!refused, m.World.Network.IsServerActive);
        Assert.Equal(refused, m.World.Log.Contains("not a level scene", LogLevel.Error));
        if (!refused) Assert.Equal((scene, MenuWorld.TestBroadcast), (m.Net.Discovery!.BroadcastData, m.Net.Discovery.BroadcastAddress));
    }

    [Fact]
    public void Ending_the_session_brings_every_peer_back_to_the_menu()
    {
        using var lan = new LanRig(2);
        MenuWorld host = lan[0], client = lan[1];
        host.Net.Server_Lan_map5();
        // Address and level are set by hand and Connecting_Now is called at once, which skips
        // discovery and the one-second delay.
        client.Net.SetupIPAddress_and_port("127.0.0.1", "5levvv");
        client.Net.Connecting_Now();
        Assert.True(lan.RunUntil(() => client.World.Scenes.ActiveSceneName == "5levvv"));

        // the in-game menu (Esc or its button) and its "To main menu"
        host.World.Find("Button_menu")!.GetComponent<Button>()!.Press();
        host.World.Find("Button1_to_main")!.GetComponent<Button>()!.Press();
        // Only the host pressed the button; the client has to return by itself once it loses the
        // session.
        Assert.True(lan.RunUntil(() => client.World.Scenes.ActiveSceneName == GameScenes.MenuScene));
        Assert.Equal(GameScenes.MenuScene, host.World.Scenes.ActiveSceneName);
        Assert.False(host.World.Network.IsActive);
        Assert.False(host.Net.Discovery!.IsRunning);
        Assert.False(client.World.Network.IsActive);
        // the menu comes back once, over the persistent session manager
        Assert.Single(host.World.Objects, o => o.Name == NetworkManager_Custom.ObjectName);
        Assert.NotNull(Main_Menu.Find(client.World));
    }
}
