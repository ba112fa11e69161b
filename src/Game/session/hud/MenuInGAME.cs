using Grimhold.Game.Combat;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Session;

/// <summary>
/// The in-game canvas "Canvas_prefab": brings the local player in as a spectator a second after the level
/// starts, turns the spectator into a real player with the respawn button, opens and closes the in-game menu
/// (also with Escape, the device's back key), hides the minimap camera after start-up, and leaves the match
/// for the main menu or quits.
/// </summary>
public sealed class MenuInGAME : Component
{
    public const float SpectatorDelay = 1f;
    public const float MinimapOffDelay = 4f;

    /// <summary>The record read at start (only the language is used).</summary>
    [NonCloned] public Monik? GGGG;
    public GameObject? meninGame;
    public GameObject? meninGameEndin;
    public GameObject? messagkey;
    public GameObject? mobilcontrolll;
    public GameObject? Camera_for_minimappp;
    public GameObject? minimappp;
    /// <summary>The local player's object, set by the health code when the player dies.</summary>
    public GameObject? playerrrr;
    /// <summary>How many more times the respawn button may be enabled in this level visit.</summary>
    public int kolvo_respawnov = 1;

    /// <summary>Russian captions: (panel, child, text, whether the text is the child's own or its child's).</summary>
    public static readonly IReadOnlyList<(int Panel, string Child, string Text, bool Own)> RussianTexts = Array.AsReadOnly(new[]
    {
        (0, "TextPan1", "Меню", true),
        (0, "Button1_to_main", "В главное меню", false),
        (0, "Button2", "Выход из игры", false),
        (1, "CloseButton", "Выход", false),
        (1, "Button_respawn", "Появиться", false),
    });

    protected override void Start()
    {
        Invoke(nameof(spaawwn_as_spectat), SpectatorDelay);
        World.Time.TimeScale = 1f;
        Invoke(nameof(cam_off), MinimapOffDelay);
        Settinn();
        var save = new SaveFile(World);
        if (save.Exists)
        {
            var read = save.Read();
            if (read.IsOk && read.Record != null)
            {
                GGGG = read.Record;
                if (GGGG.langua == 2) SetRussian();
            }
        }
        Settinn();
    }

    protected override void Update()
    {
        var input = World.Input;
        if (input.GetKeyDown(World.PlayerSettings.Current.Key(GameAction.Menu)) || input.GetGamepadButtonDown(GamepadButton.Start)) ToggleMenu();
    }

    /// <summary>Opens or closes the in-game menu (the back key, the menu button); the key panel comes and goes with it.</summary>
    public void ToggleMenu()
    {
        if (meninGame == null) return;
        meninGame.SetActive(!meninGame.ActiveSelf);
        messagkey?.SetActive(meninGame.ActiveSelf);
        // an open menu is clicked: a captured mouse is freed
        if (meninGame.ActiveSelf && World.Input.CursorLocked) { World.Input.CursorLocked = false; World.Input.MouseEmulatesTouches = true; }
    }

    private void SetRussian()
    {
        foreach (var (panel, child, text, own) in RussianTexts)
        {
            var root = panel == 0 ? meninGame : meninGameEndin;
            var go = FindChild(root, child);
            if (go == null) continue;
            var label = own ? go.GetComponent<Text>() : go.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Value = text;
        }
    }

    /// <summary>The first object named <paramref name="name"/> in the tree under <paramref name="root"/>, active or not.</summary>
    public static GameObject? FindChild(GameObject? root, string name)
    {
        if (root == null) return null;
        foreach (var g in root.SelfAndDescendants())
            if (g.Name == name && !g.IsDestroyed) return g;
        return null;
    }

    /// <summary>The respawn button inside the end panel (found even while the panel is hidden).</summary>
    public Button? RespawnButton =>
        (FindChild(meninGameEndin, "Button_respawn") ?? World.FindIncludingInactive("Button_respawn"))?.GetComponent<Button>();

    private FADEsomething? Fade => World.Find("forfade")?.GetComponent<FADEsomething>();

    /// <summary>Ask the host for a player object (it starts as a spectator) and enable the respawn button if a respawn is left.</summary>
    public void spaawwn_as_spectat()
    {
        Fade?.colorout();
        var net = World.Network;
        if (net.IsClientActive && net.ConnectionToServer != null) net.AddPlayer();
        if (kolvo_respawnov > 0)
        {
            kolvo_respawnov--;
            var b = RespawnButton;
            if (b != null) b.Interactable = true;
        }
    }

    /// <summary>Becomes a spectator again after <paramref name="timeee"/> seconds (13 after death, 4 after the exit portal).</summary>
    public void calling_with_timer_spaawwn_as_spectat(int timeee) => Invoke(nameof(spaawwn_as_spectat), timeee);

    /// <summary>The respawn button: the local spectator enters the game at a spawn point.</summary>
    public void respawn_button()
    {
        // The spectator object arrives from the host a moment after it is asked for; a press before that
        // keeps the button and the respawn for a later press.
        var spectator = World.Find("SPECTATOR");
        var controller = spectator?.GetComponent<vesk_controlll_network>();
        if (spectator == null || controller == null)
        {
            World.Log.Warning("Respawn pressed before the spectator object arrived; try again.");
            return;
        }

        var button = RespawnButton;
        if (button != null) button.Interactable = false;
        Fade?.colorout();
        meninGameEndin?.SetActive(false);
        mobilcontrolll?.SetActive(true);

        controller.spectator_noww = false;

        var board = World.Find("ochki")?.GetComponent<STATISTIKA>();
        board?.panel_stats?.SetActive(false);

        var chooser = World.Find("GENERATED_MMM")?.GetComponent<spawn_pos_for_u>();
        if (chooser != null)
        {
            chooser.Give_me_pos();
            spectator.Transform.Position = chooser.take_yourpose_please;
        }

        var inventory = spectator.GetComponent<inventar>();
        if (inventory != null) inventory.Enabled = true;

        controller.RunStartUp();
        controller.d3_model_of_player?.SetActive(true);
        controller.CallCmd_now_im_real_player(spectator.GetComponent<NetworkIdentity>()?.NetId ?? 0);
    }

    /// <summary>Leaves the match for the main menu (a host stops announcing itself first).</summary>
    public void MainMenuGame()
    {
        var nm = World.FindIncludingInactive("net_manager");
        StopAnnouncing(nm);
        var session = HudLinks.FindWithRoutine(nm, "konez_soedineniam");
        if (HudLinks.Call(session, "konez_soedineniam")) return;
        // without the game's own session manager: end the session here and go back to the menu scene
        var manager = nm?.GetComponent<NetworkManager>();
        manager?.StopHost();
        if (manager == null || manager.OfflineScene.Length == 0) World.Scenes.LoadScene(0);
    }

    /// <summary>Leaves the match and ends the application.</summary>
    public void QuitGame()
    {
        var nm = World.FindIncludingInactive("net_manager");
        StopAnnouncing(nm);
        nm?.GetComponent<NetworkManager>()?.StopHost();
        World.Services.Quit();
    }

    private static void StopAnnouncing(GameObject? nm)
    {
        var discovery = nm?.GetComponent<LanDiscovery>();
        if (discovery is { IsRunning: true, IsServer: true }) discovery.StopBroadcast();
    }

    /// <summary>Loads the current level scene again at normal speed with sound running.</summary>
    public void StartGame()
    {
        var name = World.Scenes.ActiveSceneName;
        if (name.Length > 0) World.Scenes.LoadScene(name);
        else if (World.Scenes.ActiveSceneIndex >= 0) World.Scenes.LoadScene(World.Scenes.ActiveSceneIndex);
        World.Time.TimeScale = 1f;
        World.Audio.Paused = false;
    }

    /// <summary>Shows or hides the in-game menu, the end panel and the key panel, each flipped.</summary>
    public void Settinn()
    {
        foreach (var p in new[] { meninGame, meninGameEndin, messagkey })
            p?.SetActive(!p.ActiveSelf);
    }

    /// <summary>Hides the minimap camera.</summary>
    public void cam_off() => Camera_for_minimappp?.SetActive(false);
}
