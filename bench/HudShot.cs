using System.Globalization;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Core;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;
using Grimhold.Platform.UI;
using Raylib_cs;

namespace Grimhold.Bench;

/// <summary>
/// Pictures of the in-game screen in the maze: the HUD while playing, the in-game menu, the map panel with the
/// map camera's picture (and with the plan it falls back to), the end panel with the scoreboard in the
/// monospaced face after a death, and the grid effect of both types over the player's view:
/// `--run hud-shot [--out-dir DIR]`. Under `xvfb-run -a -s "-screen 0 1280x720x24"` on a machine without a display.
/// </summary>
public sealed class HudShot : IRunBench
{
    public string Name => "hud-shot";
    public string Description => "screenshots of the in-game HUD, menu, end panel with scoreboard and grid effect";

    public int Run(string[] args)
    {
        if (!ScreenCapture.ReadOptions(args, out var dir)) return 2;

        if (!ScreenCapture.OpenWindow("Grimhold HUD check")) return 1;

        var world = new World(seed: 21, name: "hud-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.PersistentDataPath = Path.Combine(Path.GetTempPath(), "grimhold-hud-shot");
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager>();
        manager.PlayerTemplate = PlayerTemplate.Build(world);
        world.Scenes.Register(2, MazeLevel.SceneName, w =>
        {
            MazeLevel.Build(w);
            var canvas = LevelCanvas.Build(w, new LevelHudOptions { LevelTunes = new[] { "music_level2" } });
            var controls = OnScreenControls.Build(w, canvas);
            controls.SetActive(false);
            canvas.GetComponent<MenuInGAME>()!.mobilcontrolll = controls;
        });
        manager.OnlineScene = MazeLevel.SceneName;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return 1; }

        var renderer = new RaylibRenderer();
        using var ui = new RaylibUi(world, renderer);
        void Frames(int n, string? shot = null) => ScreenCapture.Frames(world, renderer, ui, n, shot == null ? null : Path.Combine(dir, shot));

        var menu = world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!;
        var board = world.Find("ochki")!.GetComponent<STATISTIKA>()!;
        board.zagolov!.Value = "Server name: Kim";

        // spectating: the end panel with the respawn button, the screen fading in
        Frames(150, "hud-spectator.png");

        menu.respawn_button();
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        me.Transform.Rotation = Mathx.Euler(0, 45, 0);
        world.Find("readouts")!.GetComponent<NetStatsOverlay>()!.Shown = true;
        Frames(150);
        var banner = world.Find("MESSAGEforplayer")!.GetComponent<Platform.UI.Text>()!;
        banner.Value = "Find the minotaur!";
        banner.Color = new Grimhold.Platform.Core.Color(1f, 0.85f, 0.3f);
        var chat = world.Find("MESSAGEforplayer_mini")!.GetComponent<Platform.UI.Text>()!;
        chat.Value = "\nLee: where are you?\nzomb2(Clone) was killed by Kim\nKim: at the fountain";
        world.Find("zdorov")!.GetComponent<Platform.UI.Image>()!.FillAmount = 0.64f;
        Frames(20, "hud-level.png");

        menu.ToggleMenu();
        Frames(10, "hud-menu.png");
        menu.ToggleMenu();

        // the map panel opened, with the player's marker where the map puts it
        menu.minimappp!.SetActive(true);
        var p = me.Transform.Position;
        world.Find("point_on_map")!.Transform.LocalPosition = new System.Numerics.Vector3(p.X * 7 - 350, p.Z * 6 - 300, 0);
        Frames(5, "hud-map.png");
        var view = menu.minimappp.GetComponent<MinimapView>()!;
        Console.WriteLine(view.ShowsPicture ? "map: the camera's picture" : $"map: plan of {view.WallCount} walls (no picture)");
        menu.minimappp.SetActive(false);
        // the plan drawn when there is no picture, for comparison: the walls must fall on the same places
        var texture = view.picture!.Texture;
        view.picture.Texture = null;
        menu.minimappp.SetActive(true);
        Frames(5, "hud-map-plan.png");
        Console.WriteLine($"map without a picture: plan of {view.WallCount} walls");
        menu.minimappp.SetActive(false);
        view.picture.Texture = texture;

        // death: the table as the host has credited it, the title in red, the cover fading in
        board.nachalo_server_only();
        foreach (var row in new[]
        {
            new stroka_liderov("Kim", 4, 1, 0, 90), new stroka_liderov("Lee", 2, 0, 1, 40),
            new stroka_liderov("Kim", 1, 0, 0, 10), new stroka_liderov("Anastasia_1987x", 0, 1, 0, 50),
        })
            board.pereschet(row);
        menu.meninGameEndin!.SetActive(true);
        menu.mobilcontrolll!.SetActive(false);
        board.pokazat_vsy_statistiku();
        board.zagolov.Value = "You are dead!";
        board.zagolov.Color = Grimhold.Platform.Core.Color.Red;
        board.stats!.Value += "\n\n      Get out\n and try again";
        world.Find("forfade")!.GetComponent<FADEsomething>()!.colorin();
        Frames(240, "hud-end-panel.png");

        // the grid over the player's view, both kinds
        menu.meninGameEndin.SetActive(false);
        menu.mobilcontrolll.SetActive(true);
        world.Find("forfade")!.GetComponent<FADEsomething>()!.colorout();
        var head = me.headofplayer!;
        var grid = LevelCanvas.AddGridEffect(head);
        grid.GridColor = new Grimhold.Platform.Core.Color(0, 0, 0, 1);
        grid.Amount = 0.8f;
        Frames(150, "hud-grid-type1.png");
        grid.GridType = 2;
        head.GetComponent<controlsc>()!.ystep2 = 3;   // the tuning keys own the steps once they run
        grid.GridColor = new Grimhold.Platform.Core.Color(0.1f, 0.25f, 0.1f, 1);
        grid.Xmin = 0.25f;
        grid.Xmax = 0.75f;
        Frames(5, "hud-grid-type2.png");

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"table:{board.stats.Value.Replace("\n", " / ")}"));

        // the real fonts: where each column of the table starts, measured as the UI lays it out
        var rows = board.stats.Value.Split('\n').Where(l => l.Length > 38 && char.IsDigit(l[0])).ToList();
        foreach (var face in new[] { Platform.UI.UiFont.Monospace, Platform.UI.UiFont.Regular })
        {
            var xs = rows.Select(l => new[] { 17, 24, 31, 38 }.Select(k => ui.MeasureWidth(l[..k], board.stats.FontSize, face)).ToArray()).ToList();
            float spread = Enumerable.Range(0, 4).Max(k => xs.Max(r => r[k]) - xs.Min(r => r[k]));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{face}: columns start at {string.Join(" | ", xs.Select(r => string.Join(" ", r.Select(v => v.ToString("F1")))))}; widest spread {spread:F2} px"));
        }
        Console.WriteLine($"monospaced face loaded: {ui.HasMonospaceFont}");

        // what the map camera costs while it runs (it is switched off 4 s after the level starts)
        menu.meninGameEndin.SetActive(false);
        var camera = menu.Camera_for_minimappp!;
        double Timed(bool on)
        {
            camera.SetActive(on);
            Frames(20);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Frames(180);
            return sw.Elapsed.TotalMilliseconds / 180;
        }
        double off1 = Timed(false), on = Timed(true), off2 = Timed(false);
        double off = (off1 + off2) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame with the map camera on: {on:F2} ms, off: {off:F2} ms (ratio {on / off:F2})"));
        world.Network.Reset();
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
