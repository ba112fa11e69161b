using System.Globalization;
using System.Numerics;
using Grimhold.Desktop.Render;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Raylib_cs;
using Camera = Grimhold.Platform.Render.Camera;

namespace Grimhold.Bench;

/// <summary>
/// Twenty monsters chasing the player in the maze: `--run monsters-chase-shot [--out PREFIX]` writes
/// PREFIX-chase-top.png (from above the crowd, the ceiling left out) and PREFIX-chase-side.png (from a few
/// steps off at head height), and prints how far apart the monsters stand. `monsters-shot` takes the same two pictures last.
/// </summary>
public sealed class ChaseShot : IRunBench
{
    public string Name => "monsters-chase-shot";
    public string Description => "pictures of 20 monsters chasing the player in the maze, from above and at head height";

    public const int Monsters = 20;

    public int Run(string[] args)
    {
        string prefix = "monsters";
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--out" && i + 1 < args.Length) prefix = args[++i];
            else { Console.Error.WriteLine($"unknown option {args[i]}"); return 2; }
        if (!ScreenCapture.OpenWindow("Grimhold chase")) return 1;
        var renderer = new RaylibRenderer();
        int rc = Shoot(renderer, prefix);
        renderer.Dispose();
        Raylib.CloseWindow();
        return rc;
    }

    /// <summary>Builds the chase on a maze host of its own and takes both pictures with <paramref name="renderer"/>.</summary>
    public static int Shoot(RaylibRenderer renderer, string prefix)
    {
        var world = ScreenCapture.MazeHostWithPlayer("chase-shot");
        if (world == null) return 1;
        var me = world.Find("MY_PLAYER")!.GetComponent<vesk_controlll_network>()!;
        var health = vesk_controlll_network.BodyOf(me.GameObject)?.GetComponent<povredit>();
        if (health != null) health.zdorvrag = 1_000_000_000;          // the bites are not the subject
        var home = me.Transform.Position;

        // twenty monsters of the melee kinds, 5 to 12 units from the player along the walking surface
        var kinds = MonsterTemplates.Zombies(world).Concat(MonsterTemplates.Mutants(world))
            .Where(k => k.Name != "greenslime").ToList();
        var nav = world.Navigation;
        var path = new NavMeshPath();
        var monsters = new List<GameObject>();
        for (int tries = 0; monsters.Count < Monsters && tries < 5000; tries++)
        {
            float angle = world.Random.Range(0f, MathF.Tau), dist = world.Random.Range(5f, 12f);
            var p = home + new Vector3(MathF.Cos(angle) * dist, 0, MathF.Sin(angle) * dist);
            if (!nav.SamplePosition(p with { Y = 0 }, out var hit, 0.5f) || MathF.Abs(hit.Position.Y) > 0.3f) continue;
            if (!nav.CalculatePath(hit.Position, home with { Y = 0 }, path) || path.Length > 16f) continue;
            var m = world.Instantiate(kinds[monsters.Count % kinds.Count], hit.Position with { Y = 1 }, Quaternion.Identity);
            var body = vesk_controlll_network.BodyOf(m)?.GetComponent<povredit>();
            if (body != null) body.zdorvrag = 1_000_000_000;
            world.Network.Spawn(m);
            monsters.Add(m);
        }
        for (int i = 0; i < 60 * 10; i++) world.Step();
        // the crowd's bodies shove the player about (at times through the floor): the pictures look at the crowd
        var crowd = monsters.Aggregate(Vector3.Zero, (acc, m) => acc + m.Transform.Position) / Math.Max(1, monsters.Count);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"player started at {home}, is at {me.Transform.Position}"));
        home = crowd with { Y = 0 };

        // how they stand: nearest pair, and the spread round the player
        float minPair = float.PositiveInfinity, sum = 0, far = 0;
        var player = me.Transform.Position with { Y = 0 };
        for (int i = 0; i < monsters.Count; i++)
        {
            var a = monsters[i].Transform.Position;
            float d = Vector3.Distance(a with { Y = 0 }, player);
            sum += d; far = MathF.Max(far, d);
            for (int j = i + 1; j < monsters.Count; j++)
                minPair = MathF.Min(minPair, Vector3.Distance(a, monsters[j].Transform.Position));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chase monsters={monsters.Count} min_pair_distance={minPair:F2} mean_distance_to_player={sum / monsters.Count:F2} farthest={far:F2}"));

        // from above: the ceiling goes, a camera drawn over the player's looks down at the crowd
        var ceiling = world.Objects.Where(o => o.IsAlive && o.Name.StartsWith("potol", StringComparison.Ordinal)).ToList();
        foreach (var o in ceiling) o.SetActive(false);
        var top = world.CreateObject("chase_top_camera");
        var cam = top.AddComponent<Camera>();
        cam.Depth = 100;
        cam.FieldOfView = 60;
        cam.BackgroundColor = world.Render.Settings.FogColor;
        top.Transform.Position = home + new Vector3(0, 11f, -6f);
        top.Transform.Rotation = Mathx.Euler(60, 0, 0);
        world.Render.Settings.FogEnd = MathF.Max(world.Render.Settings.FogEnd, 40f);
        ScreenCapture.Shot(world, renderer, $"{prefix}-chase-top.png");

        // at their height: from a few steps off along the walking surface, towards the crowd
        foreach (var o in ceiling) o.SetActive(true);
        var eye = home;
        for (float back = 6f; back >= 2f; back -= 0.5f)
        {
            var from = home - new Vector3(0, 0, back);
            if (nav.SamplePosition(from, out var spot, 0.3f) && !nav.Raycast(spot.Position, home, out _)) { eye = spot.Position; break; }
            from = home + new Vector3(0, 0, back);
            if (nav.SamplePosition(from, out spot, 0.3f) && !nav.Raycast(spot.Position, home, out _)) { eye = spot.Position; break; }
        }
        top.Transform.Position = eye with { Y = 2.2f };
        var look = home with { Y = 0.6f } - top.Transform.Position;
        top.Transform.Rotation = Mathx.LookRotation(look.LengthSquared() > 1e-4f ? Vector3.Normalize(look) : Vector3.UnitZ, Vector3.UnitY);
        ScreenCapture.Shot(world, renderer, $"{prefix}-chase-side.png");
        world.Network.Reset();
        return 0;
    }
}
