using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Content;
using Grimhold.Game.Missions;
using Grimhold.Game.Monsters;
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
/// Pictures of the modes in host-only matches: `--run mode-shot [--out PREFIX]` writes PREFIX-wave3.png (a
/// wave-3 fight in "1levvv"), PREFIX-battery.png (the battery under attack with its bar, "5levvv"),
/// PREFIX-boss.png (the maze boss with its bar) and PREFIX-pvp.png (the stocked yard of "4levvv"). Under
/// `xvfb-run -a -s "-screen 0 1280x720x24"` on a machine without a display.
/// </summary>
public sealed class ModeShot : IRunBench
{
    public string Name => "mode-shot";
    public string Description => "pictures of the wave, defence, labyrinth and PvP modes";

    public int Run(string[] args)
    {
        string prefix = "mode";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        if (!ScreenCapture.OpenWindow("Grimhold modes")) return 1;
        var renderer = new RaylibRenderer();

        Shot(renderer, prefix + "-wave3", Level1Scene.Name, (w, me) =>
        {
            var mode = w.Find("spawn")!.GetComponent<mission_waves>()!;
            Until(w, () => mode.wave_number == 1, 10);
            mode.wave_number = 2;
            var s = w.Find("spawn")!.GetComponent<Grimhold.Game.Levelgen.Spawn_monstr_multiplay>()!;
            foreach (var c in s.Transform.Children.ToList()) w.Destroy(c.GameObject);
            mode.start_wave();
            s.timer_spawn = 0.5f;
            Step(w, 60 * 4);
            Place(me, new Vector3(20, 0, 6), 0);
            PutAhead(w, me, s, 4);
        });
        Shot(renderer, prefix + "-battery", Level5Scene.Name, (w, me) =>
        {
            Place(me, Level5Scene.BatteryAt + new Vector3(6, 0, -8), -35);
            var s = w.Find("spawn")!.GetComponent<Grimhold.Game.Levelgen.Spawn_monstr_multiplay>()!;
            s.CancelInvoke();
            var battery = w.Find(Level5Scene.BatteryName)!;
            for (int i = 0; i < 3; i++)
            {
                var z = w.Instantiate(s.zomb[i % s.zomb.Count], Level5Scene.BatteryAt + new Vector3(-2.5f + i * 1.2f, 1, -2.2f), Mathx.Euler(0, 0, 0), s.Transform);
                w.Network.Spawn(z);
            }
            me.CallRpc_get_damag_to_monster(battery, null, Level5Scene.BatteryHealth * 45 / 100, Vector3.Zero, 0);
        });
        Shot(renderer, prefix + "-boss", Level2Scene.Name, (w, me) =>
        {
            var mode = w.FindObjectOfType<mission_labyrinth>()!;
            var at = me.Transform.Position;
            mode.Transform.Position = at + Vector3.Transform(new Vector3(0, 0, 4.5f), me.Transform.Rotation) with { Y = 1 };
            mode.spavnpo();
            Step(w, 60);
            var boss = w.Find(povredit.BossName)!;
            boss.Transform.Rotation = Mathx.Euler(0, me.Transform.EulerAngles.Y + 180, 0);
            me.CallRpc_get_damag_to_monster(boss, null, 130, Vector3.Zero, 0);
        });
        Shot(renderer, prefix + "-pvp", Level4Scene.Name, (w, me) =>
        {
            Step(w, 60 * 5);
            Place(me, new Vector3(14.5f, 0.9f, 14.5f), 200);
            me.Look(0, -12);
        });
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static void Step(World w, int n) { for (int i = 0; i < n; i++) w.Step(); }

    private static void Until(World w, Func<bool> c, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !c(); i++) w.Step();
    }

    private static void Place(vesk_controlll_network me, Vector3 at, float yaw)
    {
        me.Transform.Position = at + new Vector3(0, 1, 0);
        me.Transform.Rotation = Mathx.Euler(0, yaw, 0);
    }

    private static void PutAhead(World w, vesk_controlll_network me, Grimhold.Game.Levelgen.Spawn_monstr_multiplay s, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var at = me.Transform.Position + Vector3.Transform(new Vector3(-3 + i * 2f, 0, 5 + i % 2 * 2), me.Transform.Rotation);
            var z = w.Instantiate(s.zomb[i % s.zomb.Count], at with { Y = 1 }, Mathx.Euler(0, me.Transform.EulerAngles.Y + 180, 0), s.Transform);
            w.Network.Spawn(z);
        }
    }

    private static void Shot(RaylibRenderer renderer, string file, string scene, Action<World, vesk_controlll_network> set)
    {
        var world = new World(seed: 7, name: "mode-shot");
        world.Log.LineWritten += l => { if (l.Level != LogLevel.Info) Console.WriteLine($"[{l.Level}] {l.Text}"); };
        world.Services.Quality.SetQualityLevel(1);
        world.Services.Screen.ReportWindowSize(1280, 720);
        world.Network.TransportFactory = () => new InMemoryNetwork(1).CreateTransport(world);
        var manager = world.CreateObject("net_manager").AddComponent<NetworkManager_Custom>();
        GameScenes.Register(world);
        manager.OnlineScene = scene;
        if (!manager.StartHost()) { Console.Error.WriteLine("host did not start"); return; }
        Step(world, 90);
        world.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.respawn_button();
        Step(world, 90);
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        set(world, me);
        using var ui = new RaylibUi(world);
        for (int f = 0; f < 50; f++)
        {
            world.Step();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            ui.Draw(world.Ui.BuildDrawList());
            if (f == 49)
            {
                ScreenCapture.SaveScreen(Path.GetFullPath(file + ".png"));
            }
            Raylib.EndDrawing();
        }
        Console.WriteLine($"saved {Path.GetFullPath(file + ".png")}");
        world.Network.Reset();
    }
}
