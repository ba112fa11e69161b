/*
 * Steps a chase match with the requested number of monsters and prints what one host step costs.
 * Run snapshots the physics counters, then plays rounds of 60 bare steps under a stopwatch
 * followed by 60 steps with a StepProfile attached, keeping the lowest median and the lowest time
 * of each profiled part. Counter differences are divided by both kinds of step, allocated bytes by
 * the bare ones alone. A final 60 steps, played after those figures are printed, average Jitter's
 * own stage timings and so stay out of the counts.
 */
using System.Diagnostics;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// The host's physics with monsters chasing: the monsters bench's match, only the host stepping, in rounds of one
/// second; prints the best round's host step median and physics parts (other work on the machine only ever adds),
/// and per step the shape moves, tree re-insertions, trigger narrow-phase tests and bytes.
/// `--run physics-monsters [COUNT] [ROUNDS]`.
/// </summary>
public sealed class PhysicsMonstersBench : IRunBench
{
    public string Name => "physics-monsters";
    public string Description => "host physics per step with N monsters chasing 4 players: best of rounds, shape moves, tree re-insertions, bytes";

    public int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default, so `abc 3` runs 60 monsters
        // for 3 rounds.
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        int rounds = args.Length > 1 && int.TryParse(args[1], out var r) ? r : 7;
        using var m = MazeMatch.Chase(count);
        var phys = m.Host.Physics;
        const int steps = 60;
        // The counters run on from the match's setup, so their values here are subtracted later to
        // leave just the measured steps.
        long syncs0 = phys.Syncs, moves0 = phys.ShapeMoves, reins0 = phys.TreeReinserts, narrow0 = phys.NarrowPhaseTests;
        long touched0 = phys.TouchedSynced, passes0 = phys.RiderPasses, riders0 = phys.RidersMoved, leaf0 = phys.LeafReinserts;
        long bytes = 0;
        double bestStep = double.MaxValue;
        var best = new Dictionary<string, double>();
        var times = new double[steps];
        var clock = new Stopwatch();
        for (int round = 0; round < rounds; round++)
        {
            // one round timed bare, one profiled by part
            bytes -= GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < steps; i++)
            {
                clock.Restart();
                m.Host.Step();
                times[i] = clock.Elapsed.TotalMilliseconds;
            }
            // The total before the steps was subtracted above, so adding the one after leaves the
            // difference: 1000 then 1600 adds 600. It counts this thread's allocations alone.
            bytes += GC.GetAllocatedBytesForCurrentThread();
            Array.Sort(times);
            // Sorting put the 60 times in ascending order, so index 30 is the upper of the two
            // middle values; a lone slow step cannot shift it much.
            bestStep = Math.Min(bestStep, times[steps / 2]);
            var profile = new StepProfile();
            m.Host.Profile = profile;
            for (int i = 0; i < steps; i++) m.Host.Step();
            // Detached again so that the next round's bare steps run without the profiler.
            m.Host.Profile = null;
            foreach (var (what, type, ms, _, _) in profile.PerStep())
            {
                // Rows labelled "physics" pass whatever their time; other rows pass when they
                // belong to PhysicsSystem and took at least 0.001 ms.
                if (what != "physics" && (type != nameof(PhysicsSystem) || ms < 0.001)) continue;
                var key = what + " " + type;
                best[key] = Math.Min(best.GetValueOrDefault(key, double.MaxValue), ms);
            }
        }
        // Bare and profiled steps both advance the counters, hence the factor of two: 7 rounds
        // give 2 * 7 * 60 = 840.
        int all = 2 * rounds * steps;
        Console.WriteLine($"monsters={count} host_step_best_median_ms={bestStep:F3} syncs_per_step={(phys.Syncs - syncs0) / (double)all:F1} shape_moves_per_step={(phys.ShapeMoves - moves0) / (double)all:F1} " +
            $"tree_reinserts_per_step={(phys.TreeReinserts - reins0) / (double)all:F1} trigger_narrow_per_step={(phys.NarrowPhaseTests - narrow0) / (double)all:F1} " +
            $"alloc_bytes_per_step={bytes / (double)(rounds * steps):F0}");
        Console.WriteLine($"  touched_transforms_per_step={(phys.TouchedSynced - touched0) / (double)all:F1} rider_passes_per_step={(phys.RiderPasses - passes0) / (double)all:F1} riders_moved_per_step={(phys.RidersMoved - riders0) / (double)all:F1} in_place_reinserts_per_step={(phys.LeafReinserts - leaf0) / (double)all:F1}");
        // where the solver's step goes, by Jitter's own stages (last step, averaged over a second)
        var jw = phys.Jitter;
        // Last serves as the number of stages, so each index casts back to its enum name when
        // printed.
        var stages = new double[(int)Jitter2.World.Timings.Last];
        var tree = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
        for (int i = 0; i < 60; i++)
        {
            m.Host.Step();
            for (int k = 0; k < stages.Length; k++) stages[k] += jw.DebugTimings[k] / 60;
            for (int k = 0; k < tree.Length; k++) tree[k] += jw.DynamicTree.DebugTimings[k] / 60;
        }
        Console.WriteLine("jitter " + string.Join(" ", Enumerable.Range(0, stages.Length).Select(k => $"{(Jitter2.World.Timings)k}={stages[k]:F3}")));
        Console.WriteLine("tree " + string.Join(" ", Enumerable.Range(0, tree.Length).Select(k => $"{(Jitter2.Collision.DynamicTree.Timings)k}={tree[k]:F3}")));
        Console.WriteLine($"jitter bodies={jw.RigidBodies.Count} active={jw.RigidBodies.Active.Length} proxies={jw.DynamicTree.Proxies.Count} active_proxies={jw.DynamicTree.Proxies.Active.Length}");
        var trig = phys.RegisteredColliders.Where(c => c.IsTrigger).ToList();
        Console.WriteLine($"colliders={phys.ColliderCount} triggers={trig.Count} moving_triggers={trig.Count(c => c.IsActiveParticipant)} " +
            "trigger objects: " + string.Join(", ", trig.GroupBy(c => c.GameObject.Name.Replace("(Clone)", "")).OrderByDescending(g => g.Count()).Take(8).Select(g => $"{g.Key}={g.Count()}")));
        foreach (var (key, ms) in best.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  {ms,7:F3} ms  {key}");
        return 0;
    }
}
