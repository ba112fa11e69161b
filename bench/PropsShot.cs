using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Desktop;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen.Props;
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
/// Pictures of the level props in a host-only maze match: `--run props-shot [--out PREFIX]` writes
/// PREFIX-door.png (a door sliding open for the player), PREFIX-stakes.png (sprung stakes under a zombie),
/// PREFIX-croc.png (the crocodile at the lava's edge), PREFIX-ghost.png (the ghost at the exit portal) and
/// PREFIX-mutants.png (three assembled mutants beside a zombie). Under xvfb-run on a machine without a display.
/// </summary>
public sealed class PropsShot : IRunBench
{
    public string Name => "props-shot";
    public string Description => "pictures of a door opening, sprung stakes, the crocodile, the ghost and three mutants";

    public int Run(string[] args)
    {
        string prefix = "props";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }

        if (!ScreenCapture.OpenWindow("Grimhold props")) return 1;

        var world = ScreenCapture.MazeHostWithPlayer("props-shot");
        if (world == null) return 1;
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        var mover = me.GetComponent<Grimhold.Platform.Physics.CharacterController>();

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
        void Stand(Vector3 at, float yaw, float pitch = 0)
        {
            if (mover != null) mover.Enabled = false;
            me.Transform.Position = at;
            me.Transform.Rotation = Mathx.Euler(0, yaw, 0);
            for (int i = 0; i < 3; i++) world.Step();
            me.Look(0, pitch);
        }
        Vector3 Ahead(float d, float side = 0) => me.Transform.Position + Vector3.Transform(new Vector3(side, 0, d), me.Transform.Rotation);

        // a door: the player walks into its trigger and the leaf slides up into the lintel
        var ghostAway = world.Find(PropTemplates.GhostName)!;
        ghostAway.Transform.Position = new Vector3(-50, 3, -50);
        var door = world.FindObjectsOfType<DOORS>().FirstOrDefault()?.GameObject;
        if (door == null)
        {
            // this maze drew no doorway for its doors: one stands on its own in a corridor
            Stand(new Vector3(50, 0.2f, 50), 0);
            float y0 = FreeYaw(world, me.Transform.Position);
            Stand(new Vector3(50, 0.2f, 50), y0);
            door = world.Instantiate(MazeTemplates.Door(world), Ahead(4f) with { Y = 1.2f }, Mathx.Euler(0, y0, 0));
            Console.WriteLine("no door in this maze; one placed by hand");
        }
        var dpos = door.Transform.Position;
        float dyaw = Mathx.ToEuler(door.Transform.Rotation).Y;
        Stand(dpos - Vector3.Transform(new Vector3(0, 0, 1.9f), door.Transform.Rotation) with { Y = 0.2f }, dyaw, 22);
        Shoot("door", 25);
        Console.WriteLine($"door opened: {door.GetComponent<DOORS>()!.opened}, door at {door.Transform.Position}, leaf {door.Transform.Find("door1")!.Position}, player {me.Transform.Position} yaw {Mathx.ToEuler(me.Transform.Rotation).Y}");

        // stakes under a zombie, away from the door
        Stand(new Vector3(50, 0.2f, 50), 0, -10);
        var free = FreeYaw(world, me.Transform.Position);
        Stand(new Vector3(50, 0.2f, 50), free, -12);
        var stakes = world.Instantiate(MazeTemplates.Stakes(world), Ahead(3.2f) with { Y = 0 }, Quaternion.Identity);
        world.Network.Spawn(stakes);
        for (int i = 0; i < 5; i++) world.Step();
        var zombie = world.Instantiate(MonsterTemplates.Zombie(world, "zomb1"), Ahead(3.2f) with { Y = 1 }, Mathx.Euler(0, free + 180, 0));
        world.Network.Spawn(zombie);
        Shoot("stakes", 20);

        // the crocodile comes up at the lava's edge and faces its victim
        world.Destroy(zombie); world.Destroy(stakes);
        var lava = PropTemplates.Lava(world);
        lava.Transform.Position = Ahead(4f) with { Y = 0.02f };
        lava.Transform.Rotation = me.Transform.Rotation;
        lava.Transform.LocalScale = new Vector3(0.06f, 1, 1);
        var victim = world.Instantiate(MonsterTemplates.Zombie(world, "zomb3"), Ahead(3f, 0.8f) with { Y = 1 }, Mathx.Euler(0, free + 180, 0));
        var croc = world.Instantiate(PropTemplates.Crocodile(world), Ahead(5.2f, -0.6f) with { Y = 0.3f }, Quaternion.Identity);
        croc.GetComponent<KROKO>()!.ktoto = victim;
        Shoot("croc", 12);

        // the ghost at the exit portal
        world.Destroy(croc); world.Destroy(victim); world.Destroy(lava);
        var portal = world.Instantiate(MazeTemplates.Portal(world), Ahead(6f) with { Y = 1.5f }, me.Transform.Rotation);
        var ghost = world.Find(PropTemplates.GhostName)!;
        ghost.Transform.Position = Ahead(4.5f, 1.2f) with { Y = 2.4f };
        ghost.GetComponent<prizrak>()!.ischu_portal();
        Shoot("ghost", 20);

        // three mutants beside a zombie
        world.Destroy(portal);
        ghost.Transform.Position = new Vector3(-50, 3, -50);
        ghost.SetActive(false);
        for (int k = 0; k < 4; k++)
        {
            var t = k == 1 ? MonsterTemplates.Zombie(world, "zomb2") : MutantTemplates.Mutant(world, MutantTemplates.Names[k == 0 ? 0 : k - 1]);
            var mo = world.Instantiate(t, Ahead(3.6f, -1.8f + 1.2f * k) with { Y = 1 }, Mathx.Euler(0, free + 180, 0));
            world.Network.Spawn(mo);
        }
        Stand(me.Transform.Position, free, -5);
        Shoot("mutants", 60);
        world.Network.Reset();
        // the GPU side goes while the window (and its GL context) still stands
        renderer.Dispose();
        Raylib.CloseWindow();
        return 0;
    }

    private static float FreeYaw(World world, Vector3 from)
    {
        float bestYaw = 0, bestFree = 0;
        for (int a = 0; a < 360; a += 15)
        {
            var dir = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(0, a, 0));
            float free = Grimhold.Game.Levelgen.LevelServicesExtensions.LevelQueries(world)
                .Raycast(from + new Vector3(0, 1.2f, 0), dir, 8f, out var hit) ? hit.Distance : 8f;
            if (free > bestFree) { bestFree = free; bestYaw = a; }
        }
        return bestYaw;
    }
}
