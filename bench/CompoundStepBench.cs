using System.Diagnostics;
using System.Numerics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// The engine side of a host step with many moving creatures, without monster behaviour: a field of 1200 static
/// wall boxes, a few triggers, and N movers each made of 8 box colliders on child objects (no rigidbody, as the
/// creature templates are built), walking in circles; every mover asks one sphere probe per step (as a chaser
/// looking around does). Prints the median step time per N and the cost per added mover.
/// </summary>
public sealed class CompoundStepBench : IRunBench
{
    public string Name => "compound-step";
    public string Description => "step time with N moving bodies of 8 colliders each among 1200 static boxes";

    private sealed class Walker : Component
    {
        [NonCloned] public Vector3 Centre;
        [NonCloned] public float Phase;
        protected internal override void Update()
        {
            Phase += World.Time.DeltaTime;
            Transform.Position = Centre + new Vector3(MathF.Cos(Phase), 0, MathF.Sin(Phase)) * 1.5f;
            World.Physics.OverlapSphere(Transform.Position + new Vector3(0, 1, 0), 0.4f, _hits);
        }
        [NonCloned] private readonly List<Collider> _hits = new();
    }

    private sealed class Idle : Component { }

    public int Run(string[] args)
    {
        var counts = new[] { 20, 60, 200 };
        var medians = new List<double>();
        // a throw-away world first, so the first measured count does not pay for compiling the step
        var warm = Build(counts[0]);
        for (int i = 0; i < 1200; i++) warm.Step();
        foreach (int n in counts)
        {
            var w = Build(n);
            for (int i = 0; i < 300; i++) w.Step();
            var times = new List<double>();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 600; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                w.Step();
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times.Sort();
            double median = times[times.Count / 2];
            medians.Add(median);
            Console.WriteLine($"compound movers={n} colliders={n * 8 + 1200 + 4} step_median_ms={median:F3} alloc_bytes_per_step={bytes / 600.0:F1}");
        }
        double per1 = (medians[1] - medians[0]) / (counts[1] - counts[0]);
        double per2 = (medians[2] - medians[1]) / (counts[2] - counts[1]);
        Console.WriteLine($"cost per added mover: 20→60 {per1 * 1000:F1} us, 60→200 {per2 * 1000:F1} us (ratio {per2 / per1:F2})");
        return 0;
    }

    private static World Build(int movers)
    {
        var w = new World(3, "compound");
        for (int i = 0; i < 1200; i++)
        {
            var wall = w.CreateObject("wall" + i);
            wall.Transform.Position = new Vector3(i % 40 * 3, 1, i / 40 * 3 + 200);
            wall.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 0.2f);
            wall.AddComponent<Idle>();
        }
        for (int i = 0; i < 4; i++)
        {
            var zone = w.CreateObject("zone" + i);
            zone.Transform.Position = new Vector3(i * 20, 1, 0);
            var box = zone.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(6, 2, 6);
        }
        for (int m = 0; m < movers; m++)
        {
            var root = w.CreateObject("mover" + m);
            var walker = root.AddComponent<Walker>();
            walker.Centre = new Vector3(m % 20 * 4, 0, m / 20 * 4);
            walker.Phase = m;
            for (int p = 0; p < 8; p++)
            {
                var part = w.CreateObject("part");
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(0, 0.2f + p * 0.22f, 0);
                part.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.2f, 0.3f);
            }
        }
        return w;
    }
}
