using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Pictures of the desktop side of the in-game screen on level 1: the crosshair with the on-screen controls
/// hidden (Auto, mouse captured) and shown (On), the HUD with the network readout and chat, a hit mark with a
/// damage edge, the map of the level filling its frame, and the in-game menu over the HUD:
/// `--run desktop-shot [--out-dir DIR]`, under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
public sealed class DesktopShot : IRunBench
{
    public string Name => "desktop-shot";
    public string Description => "screenshots of the crosshair, on-screen controls modes, hit feedback, level map and in-game menu";

    public int Run(string[] args)
    {
        string dir = ".";
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out-dir" && i + 1 < args.Length) dir = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        }
        Directory.CreateDirectory(dir);
        if (!ScreenCapture.OpenWindow("Grimhold desktop check")) return 1;

        var world = new World(seed: 5, name: "desktop-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.PersistentDataPath = Path.Combine(Path.GetTempPath(), "grimhold-desktop-shot");
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        GameScenes.Register(world);
        var nm = world.CreateObject("net_manager").AddComponent(new NetworkManager_Custom
        {
            PlayerTemplate = PlayerTemplate.Build(world), SpawnableTemplates = MazeLevel.Spawnables(world).ToList(), OnlineScene = Level1Scene.Name,
        });
        var settings = new GameSettings();
        world.PlayerSettings.Use(settings);
        if (!nm.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }

        var renderer = new RaylibRenderer();
        using var ui = new RaylibUi(world, renderer);
        void Frames(int n, string? shot = null) => ScreenCapture.Frames(world, renderer, ui, n, shot == null ? null : Path.Combine(dir, shot));

        Frames(90);
        var menu = world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
        menu.respawn_button();
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        me.Transform.Rotation = Mathx.Euler(0, 35, 0);
        var input = world.Input;
        Frames(20);
        // the map first, while its camera still renders the level
        me.open_map();
        Frames(10, "desktop-map-level1.png");
        me.open_map();

        // Auto, captured: crosshair, no touch controls
        input.CursorLocked = true; input.MouseEmulatesTouches = false;
        Frames(150, "desktop-crosshair-auto.png");

        settings.OnScreenControls = OnScreenControlsMode.On;
        Frames(5, "desktop-crosshair-on.png");

        var fb = world.FindIncludingInactive(HitFeedback.ObjectName)!.GetComponent<HitFeedback>()!;
        fb.ShowHit(head: true);
        fb.ShowDamageFrom(me.Transform.Position + me.Transform.TransformDirection(new Vector3(4, 0, 0)));
        Frames(3, "desktop-hit-damage.png");
        Frames(60);

        // free mouse, On: the whole HUD with the network readout and chat lines
        input.CursorLocked = false; input.MouseEmulatesTouches = true;
        world.Find("readouts")!.GetComponent<NetStatsOverlay>()!.Shown = true;
        world.Find("MESSAGEforplayer")!.GetComponent<Text>()!.Value = "Find the minotaur!";
        world.Find("MESSAGEforplayer_mini")!.GetComponent<Text>()!.Value = "\nLee: where are you?\nzomb2(Clone) was killed by Kim\nKim: at the fountain";
        Frames(10, "desktop-hud-on.png");

        menu.ToggleMenu();
        Frames(10, "desktop-menu.png");
        world.Network.Reset();
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
