/*
 * Times the physics pose sync on its own in a synthetic scene. Run builds the world once through
 * Part, keeping the creature roots in one list and the joints to swing in another. The local
 * function Pose then moves everything in both lists before each sync. Every timed step goes in a
 * fixed order: Pose changes the transforms, SyncTransforms runs under the clock, and World.Step
 * runs after the clock has been read. The result is one line on the console, which relates the
 * best median time to the physics' own counters of moved shapes and tree reinserts.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// What moving animated creatures costs the physics' pose sync alone: N creatures laid out like the monster
/// templates (a root without a body, a kinematic body with its box, eight kinematic limbs with boxes, two of them
/// hanging from others) among 1200 static boxes; each step every root walks on and every limb swings, then the
/// sync is timed by itself (best median of five rounds). `--run limb-sync [COUNT]`.
/// </summary>
public sealed class LimbSyncBench : IRunBench
{
    public string Name => "limb-sync";
    public string Description => "pose sync cost per moved limb shape with N animated creatures (roots walking, limbs swinging)";

    public int Run(string[] args)
    {
        // A missing or unparsable first argument gives 200 creatures.
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        var w = new World(5, "limbs");
        for (int i = 0; i < 1200; i++)
        {
            var wall = w.CreateObject("wall" + i);
            // Integer division makes rows of 40: wall 85 has column 5 and row 2, so it stands at x
            // 15, z 306. With 200 creatures, whose own rows end at z 45, the walls are far from
            // them.
            wall.Transform.Position = new Vector3(i % 40 * 3, 1, i / 40 * 3 + 300);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
        }
        var floor = w.CreateObject("floor");
        floor.Transform.Position = new Vector3(60, -0.5f, 60);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var roots = new List<Transform>();
        var limbs = new List<Transform>();
        for (int i = 0; i < count; i++)
        {
            var root = w.CreateObject("creature" + i);
            root.Transform.Position = new Vector3(i % 20 * 5, 1, i / 20 * 5);
            var trig = root.AddComponent<BoxCollider>();
            trig.IsTrigger = true;
            trig.Center = new Vector3(0, 0, 0.7f);
            var model = w.CreateObject("model");
            model.Transform.SetParent(root.Transform, false);
            var body = Part(w, model.Transform, "body", new Vector3(0, 0.3f, 0), new Vector3(0.5f, 0.8f, 0.3f));
            foreach (int side in new[] { -1, 1 })
            {
                var arm = Part(w, body, "arm", new Vector3(side * 0.35f, 0.3f, 0), new Vector3(0.15f, 0.4f, 0.15f));
                Part(w, arm, "forearm", new Vector3(0, -0.4f, 0), new Vector3(0.12f, 0.35f, 0.12f));
                var leg = Part(w, body, "leg", new Vector3(side * 0.14f, -0.45f, 0), new Vector3(0.18f, 0.45f, 0.18f));
                Part(w, leg, "shin", new Vector3(0, -0.45f, 0), new Vector3(0.16f, 0.42f, 0.16f));
                // Forearms and shins are not listed, because they move anyway when their parent
                // arm or leg swings. Six joints in the list thus move all nine body parts.
                limbs.Add(arm); limbs.Add(leg);
            }
            limbs.Add(Part(w, body, "head", new Vector3(0, 0.6f, 0), new Vector3(0.3f, 0.3f, 0.3f)));
            roots.Add(root.Transform);
            limbs.Add(body);
        }
        var phys = w.Physics;
        float t = 0;
        void Pose()
        {
            // Time goes on across warm-up and all rounds, so each call gives new poses. Adding the
            // index to the angle puts every root and limb in a different phase. A root moves 0.025
            // units a call, its direction turning slowly.
            t += 1f / 60;
            for (int i = 0; i < roots.Count; i++) roots[i].Position += new Vector3(MathF.Cos(t + i), 0, MathF.Sin(t + i)) * 0.025f;
            for (int i = 0; i < limbs.Count; i++) limbs[i].LocalRotation = Quaternion.CreateFromYawPitchRoll(0, 0.4f * MathF.Sin(t * 6 + i), 0);
        }
        // These 120 untimed steps warm up the code, and they run before the counters are read
        // below so that their moves are not counted.
        for (int i = 0; i < 120; i++) { Pose(); w.Step(); }
        double best = double.MaxValue;
        long moves0 = phys.ShapeMoves, re0 = phys.TreeReinserts;
        var times = new double[120];
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < times.Length; i++)
            {
                Pose();
                long t0 = Stopwatch.GetTimestamp();
                phys.SyncTransforms();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                w.Step();
            }
            Array.Sort(times);
            // The array is refilled in every round, so sorting it in place loses nothing. The
            // median is entry 60 of 120, and the lowest of the five medians is kept to shut out
            // disturbance by other work on the machine.
            best = Math.Min(best, times[times.Length / 2]);
        }
        // The counters are divided by all 600 measured steps, while the time per moved shape uses
        // the best median: 0.6 ms at 1800 moves a step gives 0.333 µs.
        double steps = 5 * times.Length, moves = (phys.ShapeMoves - moves0) / steps;
        Console.WriteLine($"limb-sync creatures={count} sync_best_median_ms={best:F3} shape_moves_per_step={moves:F0} " +
            $"us_per_shape_move={best * 1000 / moves:F3} tree_reinserts_per_step={(phys.TreeReinserts - re0) / steps:F1}");
        return 0;
    }

    private static Transform Part(World w, Transform parent, string name, Vector3 at, Vector3 size)
    {
        var g = w.CreateObject(name);
        g.Transform.SetParent(parent, false);
        g.Transform.LocalPosition = at;
        var box = g.AddComponent<BoxCollider>();
        box.Size = size;
        // Moves the box down by half its height, so that its top is at the pivot and the part
        // swings from its joint: a forearm 0.35 high reaches from 0 to -0.35.
        box.Center = new Vector3(0, -size.Y / 2, 0);
        g.AddComponent<Rigidbody>().IsKinematic = true;
        return g.Transform;
    }
}
