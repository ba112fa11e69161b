using System.Globalization;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Content;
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
/// Pictures of health and death in a host-only maze match: `--run health-shot [--out PREFIX]` writes
/// PREFIX-hit.png (the player just hurt: blood splash and health bar), PREFIX-corpse.png (a zombie killed in
/// front of the player, fallen and burning) and PREFIX-dead.png (the player's death: the end panel). Under
/// `xvfb-run -a -s "-screen 0 1280x720x24"` on a machine without a display.
/// </summary>
public sealed class HealthShot : IRunBench
{
    public string Name => "health-shot";
    public string Description => "pictures of a hurt player, a burning monster corpse and the death panel";

    public int Run(string[] args)
    {
        string prefix = "health";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }

        if (!ScreenCapture.OpenWindow("Grimhold health check")) return 1;

        var world = ScreenCapture.MazeHostWithPlayer("health-shot");
        if (world == null) return 1;
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        var health = vesk_controlll_network.BodyOf(me.GameObject)!.GetComponent<povredit>()!;
        me.GetComponent<Grimhold.Game.Combat.inventar>()!.nikname = "Ann";

        // face the longest free line of sight, and put a zombie there
        float bestYaw = 0, bestFree = 0;
        for (int a = 0; a < 360; a += 15)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, a, 0));
            float free = Grimhold.Game.Levelgen.LevelServicesExtensions.LevelQueries(world)
                .Raycast(me.Transform.Position + new Vector3(0, 1.2f, 0), dir, 8f, out var hit) ? hit.Distance : 8f;
            if (free > bestFree) { bestFree = free; bestYaw = a; }
        }
        me.Transform.Rotation = Mathx.Euler(0, bestYaw, 0);
        var ahead = me.Transform.Position + Vector3.Transform(new Vector3(0.3f, 0, Math.Min(3f, bestFree - 0.8f)), me.Transform.Rotation);
        var zombie = world.Instantiate(MonsterTemplates.Zombie(world, "zomb2"), ahead with { Y = 1 }, Mathx.Euler(0, bestYaw + 180, 0));
        world.Network.Spawn(zombie);
        for (int i = 0; i < 30; i++) world.Step();
        me.Look(0, 8);

        var renderer = new RaylibRenderer();
        using var ui = new RaylibUi(world);
        void Shoot(string name, int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                world.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                renderer.Render(world, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                ui.Draw(world.Ui.BuildDrawList());
                if (f == frames - 1)
                {
                    ScreenCapture.SaveScreen(Path.GetFullPath($"{prefix}-{name}.png"));
                }
                Raylib.EndDrawing();
            }
            Console.WriteLine($"saved {Path.GetFullPath($"{prefix}-{name}.png")}");
        }

        // a bite of 35: the next check shows the splash and the bar at 65 %
        me.CallRpc_get_damag_to_monster(me.GameObject, zombie, 35, Vector3.Zero, 1);
        Shoot("hit", 36);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"health {health.zdorvrag}, bar {world.Find("zdorov")!.GetComponent<Grimhold.Platform.UI.Image>()!.FillAmount:F2}"));

        // the zombie is shot dead: it falls, and 5 s later its corpse burns and starts to sink
        me.CallCmd_get_damag_to_chast(zombie, "headik", me.GameObject, 60, zombie.Transform.Position, 3);
        Shoot("corpse", 60 * 6);

        // the player dies: the view falls with the body and the end panel comes up 4 s later
        health.zdorvrag = 0;
        Shoot("dead", 60 * 5);
        world.Network.Reset();
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }
}
