using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Where the host's step goes with monsters chasing: the same match as the monsters bench (host and three clients
/// on the maze, four players that cannot die), then the host's step profiled by system phase, component callback
/// and timer routine. `--run monster-profile [COUNT] [SECONDS]`; `--run monster-profile animators [COUNT]` times the
/// monsters' animators alone (best of seven rounds). PROFILE_HOST_ONLY=1 steps only the host while measuring (for a
/// sampling profiler), PROFILE_NO_ANIMATORS=1 switches the host's monster animators off.
/// </summary>
public sealed class MonsterStepProfile : IRunBench
{
    public string Name => "monster-profile";
    public string Description => "host step breakdown (systems, callbacks, timers) with N monsters chasing 4 players on the maze";

    /// <summary>The monsters' animators alone: N walking monster copies with every other behaviour removed.</summary>
    private static int Animators(int count)
    {
        var w = new World();
        var kinds = MonsterTemplates.Zombies(w).Concat(MonsterTemplates.Mutants(w)).Append(MonsterTemplates.Knight(w)).ToList();
        for (int i = 0; i < count; i++)
        {
            var g = w.Instantiate(kinds[i % kinds.Count], new Vector3(i * 3, 1, 0), Quaternion.Identity);
            foreach (var o in g.SelfAndDescendants().ToList())
                foreach (var c in o.Components.ToList())
                    if (c is not Grimhold.Platform.Animations.Animator) w.Destroy(c);
            var an = g.GetComponent<Grimhold.Platform.Animations.Animator>()!;
            an.SetInteger("idlingg", i % 3 == 0 ? 1 : 0);
            an.SetInteger("rwalk", i % 3 == 0 ? 0 : 1 + i % 3);
        }
        w.Run(1f);
        // the best of several rounds: other work on the machine only ever adds
        double best = double.MaxValue;
        for (int round = 0; round < 7; round++)
        {
            var profile = new StepProfile();
            w.Profile = profile;
            w.Run(2f);
            w.Profile = null;
            foreach (var (what, type, ms, calls, bytes) in profile.PerStep())
                if (what == "Update" && type == "Animator") best = Math.Min(best, ms * 1000 / Math.Max(1, calls));
        }
        Console.WriteLine($"animators={count} best_us_per_animator_update={best:F2}");
        return 0;
    }

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "animators") return Animators(args.Length > 1 && int.TryParse(args[1], out var a) ? a : 200);
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 5f;
        using var m = MazeMatch.Chase(count);
        // experiments: what the physics step costs without the host's monster animation
        if (Environment.GetEnvironmentVariable("PROFILE_NO_ANIMATORS") == "1")
            foreach (var mind in m.Host.FindObjectsOfType<INTELEKT>())
                if (mind.ani_tor != null) mind.ani_tor.Enabled = false;

        var profile = new StepProfile();
        int steps = (int)(seconds * 60);
        var times = new double[steps];
        var clock = new Stopwatch();
        m.Host.Profile = profile;
        long alloc0 = 0;
        // for a sampling profiler: only the host steps while measured, so the samples are the host's
        bool hostOnly = Environment.GetEnvironmentVariable("PROFILE_HOST_ONLY") == "1";
        for (int i = 0; i < steps; i++)
        {
            foreach (var w in m.All)
            {
                if (hostOnly && w != m.Host) continue;
                if (w == m.Host) { alloc0 -= GC.GetAllocatedBytesForCurrentThread(); clock.Restart(); }
                w.Step();
                if (w == m.Host) { clock.Stop(); alloc0 += GC.GetAllocatedBytesForCurrentThread(); times[i] = clock.Elapsed.TotalMilliseconds; }
            }
        }
        m.Host.Profile = null;
        Array.Sort(times);
        var all = m.Host.FindObjectsOfType<INTELEKT>();
        Console.WriteLine($"minds={all.Count} bites={all.Sum(x => x.bites)} shots={all.Sum(x => x.shots)}");
        var sw = Stopwatch.StartNew();
        var minds = m.Host.FindObjectsOfType<INTELEKT>();
        foreach (var mind in minds) mind.want_all_targets();
        Console.WriteLine($"objects={m.Host.Objects.Count} target search {sw.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, minds.Count):F1} us per monster");
        Console.WriteLine($"monsters={count} players=4 profiled_step_median_ms={times[steps / 2]:F3} alloc_bytes_per_step={alloc0 / (double)steps:F0} (profiling adds its own cost)");
        Console.WriteLine($"{"ms/step",9} {"calls/step",10} {"B/step",8}  entry");
        foreach (var (what, type, ms, calls, bytes) in profile.PerStep())
        {
            if (ms < 0.002 && bytes < 16) continue;
            Console.WriteLine($"{ms,9:F3} {calls,10:F1} {bytes,8:F0}  {what} {type}");
        }
        return 0;
    }
}
