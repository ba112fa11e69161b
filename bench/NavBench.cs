using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// What navigation agents cost a step: on a generated maze, four wandering targets and 20, 60 and 200 chasers
/// that each steer to the nearest target every 0.6 s (staggered, as the monsters' minds do). Nothing else
/// moves; the time is that of the navigation system's step and the chasers' path requests, taken inside the
/// world step (the agents' own work: path requests, corner steering and keeping apart). Two phases:
/// chasers spread over the maze, and chasers started around the targets (crowding on them); then spread chasers
/// with a carving obstacle rolling across the maze (the grid changes every step).
/// `--run nav [seconds]` prints one line per count and phase.
/// </summary>
public sealed class NavBench : IRunBench
{
    public string Name => "nav";
    public string Description => "navigation step cost with 20, 60 and 200 agents chasing 4 targets on the maze, spread and clustered";

    /// <summary>Time spent in the navigation system's step and in the chasers' path requests.</summary>
    private sealed class NavClock
    {
        public readonly Stopwatch Watch = new();
        public long Ticks;
    }

    /// <summary>Starts or stops the clock just before and just after the navigation system in the after-update phase.</summary>
    private sealed class Bracket(NavClock clock, bool start) : IWorldSystem
    {
        public int StepOrder => start ? SystemOrder.Navigation - 1 : SystemOrder.Navigation + 1;

        public void OnStep(StepPhase phase)
        {
            if (phase != StepPhase.AfterUpdate) return;
            if (start) clock.Watch.Restart();
            else { clock.Watch.Stop(); clock.Ticks += clock.Watch.ElapsedTicks; }
        }
    }

    private sealed class Chaser : Component
    {
        public Transform[] targets = Array.Empty<Transform>();
        public float next;
        public NavMeshAgent? agent;
        public NavClock? clock;

        protected internal override void Update()
        {
            next -= World.Time.DeltaTime;
            if (next > 0 || agent == null) return;
            long t0 = Stopwatch.GetTimestamp();
            Steer();
            if (clock != null) clock.Ticks += Stopwatch.GetTimestamp() - t0;
        }

        private void Steer()
        {
            next += 0.6f;
            Transform? best = null;
            float bestD = float.MaxValue;
            foreach (var t in targets)
            {
                float d = Vector3.DistanceSquared(t.Position, Transform.Position);
                if (d < bestD) { bestD = d; best = t; }
            }
            if (best != null && agent != null) agent.SetDestination(best.Position);
        }
    }

    /// <summary>A carving obstacle rolling to and fro across the maze, as a pushed barrel does.</summary>
    private sealed class Roller : Component
    {
        public float t;

        protected internal override void Update()
        {
            t += World.Time.DeltaTime;
            float x = 50 + 40 * MathF.Sin(t * 0.05f);
            Transform.Position = new Vector3(x, 0.6f, 45);
        }
    }

    private sealed class Wanderer : Component
    {
        public NavMeshAgent? agent;

        protected internal override void Update()
        {
            if (agent == null || agent.RemainingDistance > 0.5f) return;
            if (World.Navigation.SamplePosition(new Vector3(World.Random.Range(5f, 95f), 0, World.Random.Range(5f, 95f)), out var hit, 6f))
                agent.SetDestination(hit.Position);
        }
    }

    public int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5f;
        Console.WriteLine($"maze, 4 wandering targets, chasers steering every 0.6 s; {seconds:F0} simulated s per row after 2 s");
        // warm-up: every routine used, long enough to be compiled at its final tier
        Measure(60, clustered: true, 3f);
        Measure(200, clustered: false, 3f, rolling: true);
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        var empty = Measure(0, clustered: false, seconds);
        Console.WriteLine($"nav agents=0 nav_median_ms={empty.ms:F4} alloc_bytes_per_step={empty.alloc:F0}");
        foreach (bool clustered in new[] { false, true })
        {
            var rows = new List<(int n, double ms)>();
            foreach (int n in new[] { 20, 60, 200 })
            {
                var r = Measure(n, clustered, seconds);
                rows.Add((n, r.ms));
                Console.WriteLine($"nav agents={n} phase={(clustered ? "clustered" : "spread")} nav_median_ms={r.ms:F4} nav_mean_ms={r.mean:F4} per_agent_us={(r.ms - empty.ms) / n * 1000:F2} alloc_bytes_per_step={r.alloc:F0} min_pair_distance={r.minPair:F2}");
            }
            double a = (rows[1].ms - rows[0].ms) / 40, b = (rows[2].ms - rows[1].ms) / 140;
            Console.WriteLine($"  {(clustered ? "clustered" : "spread")}: cost per added agent 20->60 {a * 1000:F2} us, 60->200 {b * 1000:F2} us (ratio {b / a:F2})");
        }
        // a barrel rolling across the maze carves the grid anew every step
        foreach (int n in new[] { 20, 60, 200 })
        {
            var r = Measure(n, clustered: false, seconds, rolling: true);
            Console.WriteLine($"nav agents={n} phase=rolling-obstacle nav_median_ms={r.ms:F4} nav_mean_ms={r.mean:F4} per_agent_us={(r.mean - empty.mean) / n * 1000:F2} alloc_bytes_per_step={r.alloc:F0}");
        }
        sampler?.Print("  sampled allocation in the measured steps by type (KB, all rows):", 1e-3);
        return 0;
    }

    private static World Maze(int seed)
    {
        var w = new World(seed, "nav-bench");
        w.Scenes.Register(2, MazeLevel.SceneName, MazeLevel.Build);
        MazeLevel.EnsureTemplates(w);
        w.Scenes.LoadScene(MazeLevel.SceneName);
        int version = w.Navigation.Version;
        for (int i = 0; i < 60 && w.Navigation.Version == version; i++) w.Step();
        // the pick-ups and props stay; spawns and timers of the level are not wanted here
        w.Find(MazeLevel.SpawnerName)?.SetActive(false);
        return w;
    }

    private static NavMeshAgent Agent(World w, string name, Vector3 at, float speed)
    {
        var g = w.CreateObject(name);
        g.Transform.Position = at + new Vector3(0, 1, 0);
        var a = g.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 60f;
        a.StoppingDistance = 0.9f;
        a.BaseOffset = 1f;
        a.AngularSpeed = 360f;
        return a;
    }

    private static Vector3 RandomSpot(World w, Vector3 around, float spread)
    {
        for (int i = 0; i < 200; i++)
        {
            var p = around + new Vector3(w.Random.Range(-spread, spread), 0, w.Random.Range(-spread, spread));
            if (w.Navigation.SamplePosition(p, out var hit, 1f) && MathF.Abs(hit.Position.Y) < 0.5f) return hit.Position;
        }
        return around;
    }

    private static (double ms, double alloc, float minPair, double mean) Measure(int count, bool clustered, float seconds, bool rolling = false)
    {
        var w = Maze(7);
        if (rolling)
        {
            var barrel = w.CreateObject("rolling_barrel");
            var ob = barrel.AddComponent<NavMeshObstacle>();
            ob.Shape = NavMeshObstacleShape.Capsule;
            ob.Radius = 0.5f;
            ob.Height = 1.2f;
            ob.Carving = true;
            barrel.AddComponent<Roller>();
        }
        var clock = new NavClock();
        w.AddSystem(new Bracket(clock, start: true));
        w.AddSystem(new Bracket(clock, start: false));
        var targets = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var t = Agent(w, $"target{i}", RandomSpot(w, new Vector3(50, 0, 50), 40), 2.5f);
            t.GameObject.AddComponent<Wanderer>().agent = t;
            targets[i] = t.Transform;
        }
        var chasers = new List<NavMeshAgent>();
        for (int i = 0; i < count; i++)
        {
            var at = clustered ? RandomSpot(w, targets[i % 4].Position with { Y = 0 }, 6) : RandomSpot(w, new Vector3(50, 0, 50), 45);
            var a = Agent(w, "zomb1(Clone)", at, 1.2f + 0.3f * (i % 4));
            var c = a.GameObject.AddComponent<Chaser>();
            c.agent = a;
            c.clock = clock;
            c.targets = targets;
            c.next = 0.6f * i / Math.Max(1, count);
            chasers.Add(a);
        }
        w.Run(2f);
        GC.Collect();
        int steps = (int)(seconds * 60);
        var times = new double[steps];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        AllocationSampler.Counting = true;
        for (int i = 0; i < steps; i++)
        {
            clock.Ticks = 0;
            w.Step();
            times[i] = clock.Ticks * 1000.0 / Stopwatch.Frequency;
        }
        double alloc = (GC.GetAllocatedBytesForCurrentThread() - alloc0) / (double)steps;
        double mean = times.Average();
        AllocationSampler.Counting = false;
        Array.Sort(times);
        float minPair = float.PositiveInfinity;
        for (int i = 0; i < chasers.Count; i++)
            for (int j = i + 1; j < chasers.Count; j++)
                minPair = MathF.Min(minPair, Vector3.Distance(chasers[i].Transform.Position, chasers[j].Transform.Position));
        return (times[steps / 2], alloc, minPair, mean);
    }
}
