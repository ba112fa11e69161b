/*
 * Drives the in-game menu inside a simulated match of a host and some clients, from spectating and
 * respawning to leaving or quitting. Match prepares each world through HudLevel.Setup, and the
 * tests then press buttons or call MenuInGAME directly. Press steps a single world, whereas m.Run
 * and m.RunUntil advance the match, so what the other machines see needs one of those. Wherever a
 * delay matters, the checks are placed just before and just after it.
 */
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Session;

public sealed class InGameMenuTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "grimhold-menu-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private SimulatedMatch Match(int clients, Monik? save = null) =>
        SimulatedMatch.Start(clients, (w, m) =>
        {
            // Each world has a directory named after it, so the host and the clients do not share
            // one save file.
            w.Services.PersistentDataPath = Path.Combine(_dir, w.WorldName);
            // The save is written before the scenes are set up, because the menu takes its
            // language from it when the level starts.
            if (save != null) new SaveFile(w).Write(save);
            HudLevel.Setup(w, m);
        }, HudLevel.Options);

    /// <summary>
    /// The click is only queued; the step delivers it. Just this world moves on, so the peers have
    /// not heard of the press when the method returns.
    /// </summary>
    private static void Press(World w, string name)
    {
        w.Ui.QueueClick(w.Find(name)!);
        w.Step();
    }

    [Fact]
    public void The_respawn_button_becomes_clickable_once_a_second_after_the_level_loads_and_once_per_visit()
    {
        using var m = Match(1);
        var c = m.Clients[0];
        var menu = HudLevel.Menu_(c);
        Assert.False(HudLevel.Respawn(c).Interactable);
        Assert.True(m.RunUntil(() => HudLevel.Respawn(c).Interactable, 2f));
        // The respawn is spent when the button becomes clickable, not when it is pressed, so the
        // counter is already 0 here.
        Assert.Equal(0, menu.kolvo_respawnov);
        Assert.True(m.RunUntil(() => c.Find("SPECTATOR") != null, 2f));

        Press(c, "Button_respawn");
        Assert.False(HudLevel.Respawn(c).Interactable);
        Assert.NotNull(c.Find("MY_PLAYER"));

        // death: a spectator again 13 s later, but no respawn is left for this visit
        menu.calling_with_timer_spaawwn_as_spectat(13);
        // 12.9 s and then 0.3 s more bracket the 13 s timer, first still pending and then done.
        m.Run(12.9f);
        Assert.True(menu.IsInvoking(nameof(MenuInGAME.spaawwn_as_spectat)));
        m.Run(0.3f);
        Assert.False(menu.IsInvoking(nameof(MenuInGAME.spaawwn_as_spectat)));
        // With the counter at 0, spectating again must not bring the button back.
        Assert.False(HudLevel.Respawn(c).Interactable);
        Assert.Equal(0, menu.kolvo_respawnov);

        // a new visit of the level starts with the counter anew
        HudLevel.Menu_(c).StartGame();
        m.Run(0.1f);
        // Loading the level anew builds a new menu object, and its fresh counter is what gives the
        // respawn back.
        Assert.NotSame(menu, HudLevel.Menu_(c));
        Assert.False(HudLevel.Respawn(c).Interactable);
        m.Run(1.1f);
        Assert.True(HudLevel.Respawn(c).Interactable);
    }

    [Fact]
    public void Respawn_turns_the_spectator_into_MY_PLAYER_at_a_spawn_point_and_into_ANOTHER_PLAYER_elsewhere()
    {
        using var m = Match(1);
        var (host, c) = (m.Host, m.Clients[0]);
        Assert.True(m.RunUntil(() => c.Find("SPECTATOR") != null && host.Find("SPECTATOR") != null, 3f));
        var spectator = c.Find("SPECTATOR")!;
        // The id is the part of the name that other machines use for this player, so it is kept to
        // find the same object on the host before and after the respawn.
        uint id = spectator.GetComponent<NetworkIdentity>()!.NetId;
        Assert.NotNull(host.Find("not_me_spectator" + id));
        var endPanel = c.Find("meninGameEndin")!;
        var board = c.Find("ochki")!.GetComponent<STATISTIKA>()!;
        // The scoreboard is opened first so that the later check on its panel proves that the
        // respawn closes it.
        board.pokazat_vsy_statistiku();

        Press(c, "Button_respawn");

        var me = c.Find("MY_PLAYER");
        // The spectator object itself is renamed and converted; no second player is spawned. This
        // and the checks up to the fade hold after one step of the client, before the host has
        // answered.
        Assert.Same(spectator, me);
        var controller = me!.GetComponent<vesk_controlll_network>()!;
        Assert.False(controller.spectator_noww);
        Assert.Equal((5f, 5f), (me.Transform.Position.X, me.Transform.Position.Z));   // the maze's entry
        Assert.True(me.GetComponent<inventar>()!.Enabled);
        Assert.True(controller.d3_model_of_player!.ActiveSelf);
        Assert.False(endPanel.ActiveSelf);
        Assert.False(board.panel_stats!.ActiveSelf);
        Assert.True(c.FindIncludingInactive(OnScreenControls.RootName)!.ActiveSelf);
        Assert.True(c.Find("forfade")!.GetComponent<FADEsomething>()!.IsInvoking(nameof(FADEsomething.colorout)));

        // the host hears the notice and tells every machine
        Assert.True(m.RunUntil(() => host.Find("ANOTHER_PLAYER" + id) != null, 2f));
        Assert.True(host.Find("ANOTHER_PLAYER" + id)!.GetComponent<vesk_controlll_network>()!.d3_model_of_player!.ActiveSelf);
        Assert.NotNull(host.Find("SPECTATOR"));   // the host's own player is still watching
    }

    [Fact]
    public void A_press_before_the_spectator_arrives_keeps_the_respawn()
    {
        using var m = Match(0);
        var w = m.Host;
        var menu = HudLevel.Menu_(w);
        // Stops the menu's own timers, so that they cannot spawn a spectator or change the counter
        // while the test sets the state by hand.
        menu.CancelInvoke();
        menu.kolvo_respawnov = 1;
        // the spectator object is asked for but not there yet
        menu.spaawwn_as_spectat();
        // An inactive object is not found by name, which puts the menu in the same position as
        // when the spectator has not arrived.
        w.Find("SPECTATOR")?.SetActive(false);
        menu.respawn_button();
        // The button must stay clickable, otherwise an early press would use up the only respawn
        // of the visit.
        Assert.True(HudLevel.Respawn(w).Interactable);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("before the spectator"));
    }

    [Fact]
    public void Back_key_twice_shows_and_hides_the_menu_and_the_minimap_camera_goes_after_4_s()
    {
        using var m = Match(0);
        var w = m.Host;
        var menu = HudLevel.Menu_(w);
        Assert.False(menu.meninGame!.ActiveSelf);
        w.Input.KeyTap(KeyCode.ESCAPE);
        w.Step();
        Assert.True(menu.meninGame.ActiveSelf);
        // A frame without the key separates the two taps, so the second counts as a press of its
        // own.
        w.Step();
        w.Input.KeyTap(KeyCode.ESCAPE);
        w.Step();
        Assert.False(menu.meninGame.ActiveSelf);

        // on the host the spectator comes at once, 1 s after the canvas started; the camera goes 3 s later
        var cam = menu.Camera_for_minimappp!;
        Assert.True(m.RunUntil(() => w.Find("SPECTATOR") != null, 2f));
        double spectatorAt = w.Time.Time;
        Assert.True(cam.ActiveSelf);
        Assert.True(m.RunUntil(() => !cam.ActiveSelf, 4f));
        // The camera goes 3 s after the spectator appears, and the 0.02 s either way covers about
        // one frame.
        Assert.InRange(w.Time.Time - spectatorAt, 2.98, 3.02);
    }

    [Fact]
    public void Russian_captions_come_from_the_save_and_the_panels_stay_as_the_scene_set_them()
    {
        using var m = Match(0, new Monik { langua = 2, nikname = "Вася" });
        var w = m.Host;
        var menu = HudLevel.Menu_(w);
        // With own set, the text sits on the named object itself; otherwise it is on a child, as
        // with a button's caption, and inactive children are searched too.
        string Caption(GameObject? root, string name, bool own) =>
            own ? MenuInGAME.FindChild(root, name)!.GetComponent<Text>()!.Value
                : MenuInGAME.FindChild(root, name)!.GetComponentInChildren<Text>(true)!.Value;
        foreach (var (panel, child, text, own) in MenuInGAME.RussianTexts)
            Assert.Equal(text, Caption(panel == 0 ? menu.meninGame : menu.meninGameEndin, child, own));
        // Writing captions into hidden panels must not switch them on: the menu and the key panel
        // stay hidden, and the end panel stays visible.
        Assert.Equal((false, true, false), (menu.meninGame!.ActiveSelf, menu.meninGameEndin!.ActiveSelf, menu.messagkey!.ActiveSelf));
        Assert.Equal(2, menu.GGGG!.langua);
    }

    [Fact]
    public void English_stays_without_a_save()
    {
        using var m = Match(0);
        var menu = HudLevel.Menu_(m.Host);
        Assert.Equal("Respawn", MenuInGAME.FindChild(menu.meninGameEndin, "Button_respawn")!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Menu", MenuInGAME.FindChild(menu.meninGame, "TextPan1")!.GetComponent<Text>()!.Value);
        // GGGG holds the loaded save, so it stays null when there is none and the English captions
        // of the scene remain.
        Assert.Null(menu.GGGG);
    }

    /// <summary>
    /// Takes the place of the session object that the menu ends, and notes whether the LAN
    /// announcement is still running at that very moment. It then stops the host, so that the rest
    /// of the way out can be followed.
    /// </summary>
    private sealed class RecordingSession : Component
    {
        /// <summary>
        /// Stays null until the session is ended, and Assert.False fails on null, so a menu that
        /// never calls the session does not pass.
        /// </summary>
        public bool? AnnouncingWhenEnded;
        public void konez_soedineniam()
        {
            AnnouncingWhenEnded = World.FindIncludingInactive("net_manager")!.GetComponent<LanDiscovery>()!.IsRunning;
            World.FindIncludingInactive("net_manager")!.GetComponent<NetworkManager>()!.StopHost();
        }
    }

    [Fact]
    public void Leaving_from_the_host_stops_the_LAN_announcements_before_the_session_ends()
    {
        using var m = Match(1);
        var w = m.Host;
        var nm = w.FindIncludingInactive("net_manager")!;
        // A loopback broadcast address and a free port keep the announcement on this machine and
        // away from other running tests.
        var lan = nm.AddComponent(new LanDiscovery { BroadcastAddress = "127.255.255.255", BroadcastPort = SimulatedMatch.FreeUdpPort(), BroadcastData = HudLevel.Level });
        var session = nm.AddComponent<RecordingSession>();
        Assert.True(lan.StartAsServer());

        Press(w, "Button_menu");                 // the pause screen
        Press(w, "Button1_to_main");
        Assert.False(session.AnnouncingWhenEnded);
        Assert.False(lan.IsRunning);
        Assert.False(w.Network.IsActive);
        m.Run(0.2f);
        Assert.Equal(HudLevel.Menu, w.Scenes.ActiveSceneName);
        // The client is told nothing by the test; it has to notice the lost host by itself within
        // 3 s.
        Assert.True(m.RunUntil(() => !m.Clients[0].Network.IsActive, 3f));
    }

    [Fact]
    public void Quitting_stops_announcing_and_the_session_and_asks_the_app_to_end()
    {
        using var m = Match(0);
        var w = m.Host;
        var lan = w.FindIncludingInactive("net_manager")!.AddComponent(new LanDiscovery { BroadcastAddress = "127.255.255.255", BroadcastPort = SimulatedMatch.FreeUdpPort() });
        Assert.True(lan.StartAsServer());
        // No step follows, so the announcement, the session and the quit request must be dealt
        // with inside the call.
        HudLevel.Menu_(w).QuitGame();
        Assert.False(lan.IsRunning);
        Assert.False(w.Network.IsActive);
        Assert.True(w.Services.QuitRequested);
    }
}
