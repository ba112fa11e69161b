/*
 * Times ray casts, sphere overlaps, body stepping, navigation baking, path queries and character
 * moves, and prints a line for each. MazeWorld builds a repeatable maze that all sections but the
 * body step share; that one builds small worlds of its own. Time measures a loop, while Best and
 * BestInTurns repeat such a measurement and keep the fastest result. Where the layer is compared
 * with Jitter2, the two are measured alternately on equal geometry. The sections of Run go in
 * order and draw from one seeded random source, so adding or moving a draw changes the inputs of
 * those after it.
 */
using System.Diagnostics;
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Grimhold.Bench;

/// <summary>
/// Physics and navigation costs: our ray casts and sphere probes against the same queries made on Jitter2
/// directly (the overhead of our layer), a physics step with 200 bodies, and the bake and path queries of a
/// 100 x 100 unit maze.
/// </summary>
public sealed class PhysicsBench : IRunBench
{
    public string Name => "physics";
    public string Description => "ray/probe overhead vs raw Jitter2, 200-body step, maze bake and path queries";

    /// <summary>A 10 x 10 maze of 10-unit cells (walls 10 x 4 x 0.5 on the cell edges), carved by a seeded walk.</summary>
    internal static World MazeWorld(int seed = 42)
    {
        var w = new World(seed, "bench");
        var floor = w.CreateObject("floor");
        // Centre at -0.5 with height 1 puts the floor's top at y = 0. It spans -5 to 105, a margin
        // of 5 around the maze.
        floor.Transform.Position = new Vector3(50, -0.5f, 50);
        floor.AddComponent<BoxCollider>().Size = new Vector3(110, 1, 110);
        var rnd = new Random(seed);
        const int n = 10;
        var east = new bool[n, n];  // wall on the +x edge of cell (c, r)
        var north = new bool[n, n]; // wall on the +z edge
        // Every wall starts standing and the walk below only removes some. Each cell stores just
        // its +x and +z edges, so a wall between two cells is held once.
        for (int c = 0; c < n; c++) for (int r = 0; r < n; r++) { east[c, r] = true; north[c, r] = true; }
        var seen = new bool[n, n];
        var stack = new Stack<(int c, int r)>();
        stack.Push((0, 0)); seen[0, 0] = true;
        while (stack.Count > 0)
        {
            // Peeks and does not pop: the cell stays on the stack so the walk can return to it and
            // try its other neighbours.
            var (c, r) = stack.Peek();
            var options = new List<(int, int)>();
            if (c + 1 < n && !seen[c + 1, r]) options.Add((c + 1, r));
            if (c > 0 && !seen[c - 1, r]) options.Add((c - 1, r));
            if (r + 1 < n && !seen[c, r + 1]) options.Add((c, r + 1));
            if (r > 0 && !seen[c, r - 1]) options.Add((c, r - 1));
            // A dead end steps back one cell. The loop ends once it has backed out of the start,
            // by which time every cell has been reached.
            if (options.Count == 0) { stack.Pop(); continue; }
            var (nc, nr) = options[rnd.Next(options.Count)];
            // The wall belongs to the lower of the two cells: going from (2, 4) to (3, 4) clears
            // east[2, 4], and so does going from (3, 4) to (2, 4).
            if (nc > c) east[c, r] = false; else if (nc < c) east[nc, r] = false;
            else if (nr > r) north[c, r] = false; else north[c, nr] = false;
            // Marked on entry, so each cell is entered once. That opens 99 walls for 100 cells and
            // leaves exactly one route between any two.
            seen[nc, nr] = true;
            stack.Push((nc, nr));
        }
        void Wall(Vector3 at, bool alongX)
        {
            var g = w.CreateObject("wall2(Clone)");
            g.Transform.Position = at;
            if (!alongX) g.Transform.Rotation = Mathx.Euler(0, 90, 0);
            // Half a unit longer than the cell, so walls reach 0.25 past each end and overlap at
            // the corners instead of leaving gaps.
            g.AddComponent<BoxCollider>().Size = new Vector3(10.5f, 4, 0.5f);
        }
        // The arrays hold no edges at x = 0 and z = 0, so these two outer sides are added here.
        // The far sides come from the last column and row, whose outer walls the walk never opens.
        for (int i = 0; i < n; i++)
        {
            Wall(new Vector3(i * 10 + 5, 2, 0), true);
            Wall(new Vector3(0, 2, i * 10 + 5), false);
        }
        for (int c = 0; c < n; c++)
            for (int r = 0; r < n; r++)
            {
                // Cell (2, 4) has its +x wall centred at (30, 2, 45). In all, 200 edges less 99
                // opened plus 20 outer walls make 121.
                if (east[c, r]) Wall(new Vector3(c * 10 + 10, 2, r * 10 + 5), false);
                if (north[c, r]) Wall(new Vector3(c * 10 + 5, 2, r * 10 + 10), true);
            }
        return w;
    }

    /// <summary>
    /// Returns the seconds for all iterations together. The body runs once more beforehand,
    /// untimed, so any counter it raises includes that extra call.
    /// </summary>
    private static double Time(int iterations, Action<int> body)
    {
        body(0); // warm up
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++) body(i);
        sw.Stop();
        return sw.Elapsed.TotalSeconds;
    }

    /// <summary>Best of <paramref name="rounds"/> for each of two measurements, taken in turns.</summary>
    private static (double a, double b) BestInTurns(int rounds, Func<double> a, Func<double> b)
    {
        double ba = double.MaxValue, bb = double.MaxValue;
        // Other work on the machine can only add time, so the smallest result is the closest to
        // the true cost. Alternating a and b keeps a busy spell from falling on one side alone.
        for (int i = 0; i < rounds; i++) { ba = Math.Min(ba, a()); bb = Math.Min(bb, b()); }
        return (ba, bb);
    }

    private static double Best(int rounds, Func<double> measure)
    {
        double best = double.MaxValue;
        for (int i = 0; i < rounds; i++) best = Math.Min(best, measure());
        return best;
    }

    public int Run(string[] args)
    {
        var w = MazeWorld();
        var phys = w.Physics;
        // The direct queries go to the very Jitter2 world that the layer uses, so both sides
        // search the same tree.
        var jw = phys.Jitter;
        Console.WriteLine($"maze: {phys.ColliderCount} colliders (best of 5 rounds, ours and Jitter2's taken in turns)");

        // ---- rays ----
        const int rays = 200_000;
        // The fixed seed gives the same rays, probes and path pairs on every run.
        var rnd = new Random(1);
        // The size is a power of two, so i & 1023 cycles through the entries cheaply: iteration
        // 1025 uses entry 1.
        var origins = new Vector3[1024];
        var dirs = new Vector3[1024];
        for (int i = 0; i < origins.Length; i++)
        {
            // Origins stay between 1 and 99 and at a height of 1.5, below the tops of the 4-unit
            // walls, so the level rays can hit them.
            origins[i] = new Vector3(1 + (float)rnd.NextDouble() * 98, 1.5f, 1 + (float)rnd.NextDouble() * 98);
            float a = (float)(rnd.NextDouble() * Math.PI * 2);
            dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        }
        int hitsOurs = 0, hitsRaw = 0;
        var (ours, raw) = BestInTurns(5,
            () => Time(rays, i => { if (phys.Raycast(origins[i & 1023], dirs[i & 1023], out _, 50f)) hitsOurs++; }),
            () => Time(rays, i =>
            {
                // No filter callbacks are passed, and the details of the hit are discarded, as on
                // the layer's side.
                if (jw.DynamicTree.RayCast(origins[i & 1023], dirs[i & 1023], 50f, null, null, out _, out _, out _)) hitsRaw++;
            }));
        // 200,000 rays in 0.1 s print as 2.00 M/s. The overhead is our time over Jitter2's, so
        // 1.00 means no extra cost.
        Console.WriteLine($"raycast 50u:   ours {rays / ours / 1e6:F2} M/s   Jitter2 direct {rays / raw / 1e6:F2} M/s   overhead x{ours / raw:F2}");

        // ---- sphere probes ----
        const int probes = 200_000;
        var centers = new Vector3[1024];
        for (int i = 0; i < centers.Length; i++) centers[i] = new Vector3(10 + rnd.Next(80), 2, 10 + rnd.Next(80));
        // The result lists are made once and reused, so the loops don't measure the creation of
        // new ones.
        var results = new List<Collider>();
        var rawProxies = new List<IDynamicTreeProxy>();
        var rawHits = new List<RigidBodyShape>();
        var (oursProbe, rawProbe) = BestInTurns(5, () => Time(probes, i => phys.OverlapSphere(centers[i & 1023], 0.75f, results)), () => Time(probes, i =>
        {
            var c = centers[i & 1023];
            var sphere = SupportPrimitives.CreateSphere(0.75f);
            // The broad query works on boxes, so it is given the box around the sphere and may
            // return shapes that only touch a corner of it.
            var box = new JBoundingBox(c - new Vector3(0.75f), c + new Vector3(0.75f));
            rawProxies.Clear(); rawHits.Clear();
            jw.DynamicTree.Query(rawProxies, in box);
            JVector pa = c; var qa = JQuaternion.Identity;
            foreach (var p in rawProxies)
            {
                var s = (RigidBodyShape)p;
                var qb = s.RigidBody.Orientation; var pb = s.RigidBody.Position;
                // The exact test drops those box-only candidates, leaving the shapes that truly
                // overlap the sphere.
                if (NarrowPhase.Overlap(in sphere, in s, in qa, in qb, in pa, in pb)) rawHits.Add(s);
            }
        }));
        Console.WriteLine($"sphere r0.75:  ours {probes / oursProbe / 1e6:F2} M/s   Jitter2 direct {probes / rawProbe / 1e6:F2} M/s   overhead x{oursProbe / rawProbe:F2}");

        // ---- 200 bodies ----
        double StepCost(bool direct)
        {
            // Fresh worlds on each call, so every round starts from the same unsettled pile. Both
            // are built either way, but only the chosen one gets the bodies and is stepped.
            var bw = new World(3, "bodies");
            var floor = bw.CreateObject("floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
            var j = new Jitter2.World();
            var jf = j.CreateRigidBody(); jf.AddShape(new BoxShape(60, 1, 60)); jf.Position = new JVector(0, -0.5f, 0); jf.MotionType = Jitter2.Dynamics.MotionType.Static;
            for (int i = 0; i < 200; i++)
            {
                // Two layers of 10 by 10 boxes, 1.5 apart, with heights staggered by i % 7. Body
                // 123 lands at x = 3 * 1.5 - 7 = -2.5, y = 1 + 1.2 + 4 * 0.3 = 3.4, z = 2 * 1.5 -
                // 7 = -4.
                var p = new Vector3((i % 10) * 1.5f - 7, 1 + (i / 100) * 1.2f + (i % 7) * 0.3f, ((i / 10) % 10) * 1.5f - 7);
                if (direct)
                {
                    var b = j.CreateRigidBody(); b.AddShape(new BoxShape(1)); b.Position = p;
                }
                else
                {
                    var g = bw.CreateObject("crate");
                    g.Transform.Position = p;
                    g.AddComponent<BoxCollider>();
                    g.AddComponent<Rigidbody>();
                }
            }
            // settle a little, then time 300 steps of falling and piling
            for (int i = 0; i < 10; i++) { if (direct) j.Step(1 / 60f, false); else bw.Step(); }
            var sw = Stopwatch.StartNew();
            // The false keeps Jitter2's direct step on a single thread.
            for (int i = 0; i < 300; i++) { if (direct) j.Step(1 / 60f, false); else bw.Step(); }
            return sw.Elapsed.TotalMilliseconds / 300;
        }
        // taken in turns, so load from other work on the machine hits both alike
        var (stepOurs, stepRaw) = BestInTurns(5, () => StepCost(false), () => StepCost(true));
        Console.WriteLine($"200 bodies:    ours {stepOurs:F3} ms/step   Jitter2 direct {stepRaw:F3} ms/step   overhead x{stepOurs / stepRaw:F2}   ({stepOurs / 16.667 * 100:F1}% of a 60 Hz frame)");

        // ---- navigation ----
        var bakeMs = new List<double>();
        NavBakeReport rep = default;
        for (int i = 0; i < 5; i++) { rep = w.Navigation.Bake(); bakeMs.Add(rep.Milliseconds); }
        // Sorted so that index 2, the middle of the five bakes, is the median.
        bakeMs.Sort();
        Console.WriteLine($"bake 100x100:  {rep.Columns}x{rep.Rows} cells, {rep.WalkableCells} walkable, {rep.Colliders} colliders: median {bakeMs[2]:F2} ms (first {bakeMs.Max():F2} ms) = {bakeMs[2] / 16.667:F2} of a 60 Hz frame");
        // Start and goal are cell centres (5, 15, up to 95), clear of the walls. They are drawn
        // independently, so a pair may start and end in the same cell.
        var pairs = new (Vector3, Vector3)[256];
        for (int i = 0; i < pairs.Length; i++)
            pairs[i] = (new Vector3(rnd.Next(10) * 10 + 5, 0, rnd.Next(10) * 10 + 5), new Vector3(rnd.Next(10) * 10 + 5, 0, rnd.Next(10) * 10 + 5));
        var path = new NavMeshPath();
        int found = 0; double len = 0;
        const int queries = 2000;
        double pathT = Best(3, () => Time(queries, i =>
        {
            var (a, b) = pairs[i & 255];
            if (w.Navigation.CalculatePath(a, b, path)) { found++; len += path.Length; }
        }));
        // The timed rounds ran many queries and raised all three counters, so they are cleared and
        // each pair is run exactly once for the averages printed below.
        w.Navigation.Expanded = 0; found = 0; len = 0;
        for (int i = 0; i < 256; i++) if (w.Navigation.CalculatePath(pairs[i].Item1, pairs[i].Item2, path)) { found++; len += path.Length; }
        Console.WriteLine($"path queries:  {queries / pathT:F0} /s  ({pathT / queries * 1000:F3} ms each, cell centre to random cell centre; " +
            $"{found}/256 found, mean path {len / Math.Max(found, 1):F1} units, {w.Navigation.Expanded / 256.0:F0} cells expanded per query of {rep.WalkableCells})");

        // ---- mover ----
        var cc = w.CreateObject("walker");
        cc.Transform.Position = new Vector3(5, 0, 5);
        var ctl = cc.AddComponent<CharacterController>();
        // With a height of 1.8, a centre at 0.9 puts the bottom of the shape at the object's own
        // position, which is on the floor.
        ctl.Radius = 0.4f; ctl.Height = 1.8f; ctl.Center = new Vector3(0, 0.9f, 0);
        const int moves = 100_000;
        double moveT = Best(3, () => Time(moves, i =>
        {
            // Each move goes 0.1 sideways in a changing direction and 0.05 down, which keeps
            // pressing the walker onto the floor. Its position carries over from move to move and
            // between rounds.
            var d = dirs[i & 1023] * 0.1f;
            ctl.Move(new Vector3(d.X, -0.05f, d.Z));
        }));
        Console.WriteLine($"mover Move:    {moves / moveT / 1e3:F0} k/s  ({moveT / moves * 1e6:F2} us each)");
        // Uses the hit counters after the loops, so the ray casts' results are not dead values
        // that could be optimised away.
        GC.KeepAlive(hitsOurs + hitsRaw);
        return 0;
    }
}
