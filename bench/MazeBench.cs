/*
 * Measures how long the maze level takes to generate and what it allocates. Run calls Generate
 * with a new world for each seed, gathers times and object counts, and prints medians and
 * extremes; SameWorld then repeats the measurement by reloading the level in a single world. Both
 * recognise the end of generation by a change of the navigation's Version, and leave the idle
 * steps spent waiting for it out of the time. Generate also adds its allocation and pause figures
 * to static lists, in the order of the calls. AllocationSampler listens to the runtime's events
 * and adds up bytes by type while Generate has its Counting flag set.
 */
using System.Diagnostics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Maze generation on the host: the first step (grid, walks, corridor), the second step 0.1 s later
/// (furnishing and the navigation bake), median over 50 seeds, against an idle step of the finished level.
/// </summary>
public sealed class MazeBench : IRunBench
{
    public string Name => "maze";
    public string Description => "maze generation time (both steps with navigation baking), median over 50 seeds";

    private int _gc0, _gc1, _gc2;
    /// <summary>
    /// Each call of Generate adds one entry to each of these lists, including the three warm-up
    /// calls, so the entry for seed 1 is at index 3.
    /// </summary>
    private static readonly List<double> s_allocMb = new();
    private static readonly List<double> s_pauseMs = new();
    private static readonly List<double> s_buildMb = new(), s_stepsMb = new(), s_bakeMb = new();

    public int Run(string[] args)
    {
        // The count is read only from the first argument, so "--alloc" alone still means 50 seeds.
        // There must be at least one seed, as the medians and extremes need an entry.
        int seeds = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 50;
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        // The times of these calls are thrown away, but their entries in the static lists remain.
        for (int warm = 0; warm < 3; warm++) Generate(1000 + warm, out _, out _, out _, out _);
        int doors = 0, torches = 0, sealedCells = 0, mazesWithDoors = 0;
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var first = new List<double>(); var second = new List<double>(); var bake = new List<double>(); var idle = new List<double>();
        for (int seed = 1; seed <= seeds; seed++)
        {
            var w = Generate(seed, out double a, out double b, out double c, out double d);
            int dv = w.Objects.Count(o => o.IsAlive && o.Name == "dveri(Clone)");
            doors += dv;
            if (dv > 0) mazesWithDoors++;
            torches += w.Objects.Count(o => o.IsAlive && o.Name == "fakel(Clone)");
            sealedCells += w.Objects.Count(o => o.IsAlive && o.Name == "pusto(Clone)");
            first.Add(a); second.Add(b); bake.Add(c); idle.Add(d);
        }
        _gc0 = GC.CollectionCount(0) - g0; _gc1 = GC.CollectionCount(1) - g1; _gc2 = GC.CollectionCount(2) - g2;
        var total = first.Zip(second, (a, b) => a + b).ToList();
        // Seeds start at 1 and the static lists have three warm-up entries in front. If seed 7 is
        // the slowest, worst is 6, the seed printed is 6 + 1 and its pause is at index 9.
        int worst = total.IndexOf(total.Max());
        Console.WriteLine($"maze generation over {seeds} seeds (median ms):");
        Console.WriteLine($"  first step (grid, walks, corridor)         {Median(first),8:F2}");
        Console.WriteLine($"  second step (furnishing + navigation bake) {Median(second),8:F2}   of which bake {Median(bake):F2}");
        Console.WriteLine($"  both steps                                 {Median(total),8:F2}   (max {total.Max():F2})");
        Console.WriteLine($"  worst seed {worst + 1}: first {first[worst]:F2}, second {second[worst]:F2} (bake {bake[worst]:F2}), gc pauses in it {s_pauseMs[worst + 3]:F2} ms; gc during the 50: gen0 {_gc0} gen1 {_gc1} gen2 {_gc2}");
        Console.WriteLine($"  allocated per maze (level build + both steps): median {Median(s_allocMb):F1} MB (level build {Median(s_buildMb):F1}, both steps {Median(s_stepsMb):F1}, a bake of the finished maze again {Median(s_bakeMb):F2})");
        Console.WriteLine($"maze seeds={seeds} median_ms={Median(total):F2} worst_ms={total.Max():F2} best_ms={total.Min():F2} first_step_best_ms={first.Min():F2} second_step_best_ms={second.Min():F2}");
        Console.WriteLine($"  idle step of the finished level            {Median(idle),8:F3}");
        Console.WriteLine($"  ratio both steps / idle step               {Median(total) / Median(idle),8:F0}x");
        Console.WriteLine($"  ratio both steps / 60 Hz frame (16.7 ms)   {Median(total) / (1000.0 / 60),8:F2}");
        // Turns bytes into MB per maze. The sampler was counting during the warm-up calls too, so
        // the divisor is 53 for 50 seeds.
        sampler?.Print("  sampled allocation in the two steps by type (MB per maze):", 1e-6 / (seeds + 3));
        SameWorld(seeds);
        Console.WriteLine($"per maze: {torches / (double)seeds:F2} torches of 5, {doors / (double)seeds:F2} doors of 8 ({mazesWithDoors} of {seeds} mazes have one), {sealedCells / (double)seeds:F1} sealed cells of 100");
        return 0;
    }

    /// <summary>A host's own case: one world, the maze level loaded again for every match.</summary>
    private static void SameWorld(int seeds)
    {
        var w = new World(1, "bench-host");
        w.Scenes.Register(2, MazeLevel.SceneName, MazeLevel.Build);
        MazeLevel.EnsureTemplates(w);
        var total = new List<double>();
        var steps = new List<double>();
        int g2 = 0;
        var sw = new Stopwatch();
        for (int round = 0; round < seeds + 3; round++)
        {
            w.Scenes.LoadScene(MazeLevel.SceneName);
            // Taken after the scene is loaded, so building the level is in neither the time nor
            // the bytes.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int gen2 = GC.CollectionCount(2);
            var nav = w.Navigation;
            int version = nav.Version;
            double ms = 0;
            sw.Restart();
            w.Step();
            ms += sw.Elapsed.TotalMilliseconds;
            // The level furnishes and bakes some steps after the first one. Every step is timed
            // separately, but only the one that changed the version is added, so the waiting in
            // between costs nothing in the result.
            while (nav.Version == version)
            {
                sw.Restart();
                w.Step();
                if (nav.Version != version) ms += sw.Elapsed.TotalMilliseconds;
            }
            if (round < 3) continue; // warm-up
            total.Add(ms);
            steps.Add((GC.GetAllocatedBytesForCurrentThread() - alloc0) / 1e6);
            g2 += GC.CollectionCount(2) - gen2;
        }
        Console.WriteLine($"maze-same-world mazes={seeds} median_ms={Median(total):F2} worst_ms={total.Max():F2} both_steps_alloc_mb={Median(steps):F2} gen2_in_steps={g2}");
    }

    private static double Median(List<double> v)
    {
        // Sorts a copy, because the caller's lists must keep their order for the lookup of the
        // worst seed. An even count gives the mean of the middle two: 1, 2, 3, 10 gives 2.5.
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static World Generate(int seed, out double firstMs, out double secondMs, out double bakeMs, out double idleMs)
    {
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var w = new World(seed, "bench");
        w.Scenes.Register(2, MazeLevel.SceneName, MazeLevel.Build);
        MazeLevel.EnsureTemplates(w);
        w.Scenes.LoadScene(MazeLevel.SceneName);
        s_buildMb.Add((GC.GetAllocatedBytesForCurrentThread() - alloc0) / 1e6);
        long alloc1 = GC.GetAllocatedBytesForCurrentThread();
        // Set only now, so that the samples leave out the building of the world and the level.
        AllocationSampler.Counting = true;
        var pause0 = GC.GetTotalPauseDuration();
        var sw = Stopwatch.StartNew();
        w.Step();
        firstMs = sw.Elapsed.TotalMilliseconds;
        secondMs = 0;
        var nav = w.Navigation;
        // Read after the first step, so the loop below runs until a later step bakes the
        // navigation.
        int version = nav.Version;
        while (nav.Version == version)
        {
            sw.Restart();
            w.Step();
            double ms = sw.Elapsed.TotalMilliseconds;
            if (nav.Version != version) secondMs = ms;
        }
        s_pauseMs.Add((GC.GetTotalPauseDuration() - pause0).TotalMilliseconds);
        s_allocMb.Add((GC.GetAllocatedBytesForCurrentThread() - alloc0) / 1e6);
        s_stepsMb.Add((GC.GetAllocatedBytesForCurrentThread() - alloc1) / 1e6);
        AllocationSampler.Counting = false;
        long alloc2 = GC.GetAllocatedBytesForCurrentThread();
        // This second bake serves only to measure a bake's allocation on the finished maze. The
        // bake time returned is the one the generator recorded in LastBake.
        nav.Bake(generator_m2.NavigationSettings());
        s_bakeMb.Add((GC.GetAllocatedBytesForCurrentThread() - alloc2) / 1e6);
        bakeMs = w.Find(MazeLevel.GeneratorName)!.GetComponent<generator_m2>()!.LastBake.Milliseconds;
        // One untimed step comes first, so that anything left over from the extra bake does not
        // fall into the average of the 20 idle steps.
        w.Step();
        sw.Restart();
        for (int i = 0; i < 20; i++) w.Step();
        idleMs = sw.Elapsed.TotalMilliseconds / 20;
        return w;
    }
}

/// <summary>The runtime's allocation samples (one per ~100 KB) by type: where a maze's bytes go.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Events can arrive on different threads, so each access takes the lock on this dictionary.
    /// </summary>
    private readonly Dictionary<string, long> _bytes = new();
    /// <summary>Samples count only while this is set (the two generation steps).</summary>
    public static volatile bool Counting;

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // The runtime reports allocation ticks only at the verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Only the start of the name is compared, because the runtime adds a version suffix to it.
        if (!Counting || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick") || e.Payload == null) return;
        // The fields are found by name, not by position, and an event that lacks either one is
        // skipped.
        int ti = e.PayloadNames!.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
        if (ti < 0 || ai < 0) return;
        string type = e.Payload[ti] as string ?? "?";
        long amount = Convert.ToInt64(e.Payload[ai]);
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }

    /// <summary>The types by sampled bytes, each multiplied by <paramref name="scale"/>.</summary>
    public void Print(string heading, double scale)
    {
        lock (_bytes)
        {
            Console.WriteLine(heading);
            foreach (var (type, bytes) in _bytes.OrderByDescending(kv => kv.Value).Take(25))
                Console.WriteLine($"    {bytes * scale,8:F2}  {type}");
        }
    }
}
