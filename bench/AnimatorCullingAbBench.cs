using System.Diagnostics;
using Grimhold.Game.Content;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// What culling the monsters' animators saves the host, measured side by side in one process: two copies of the
/// maze match of the monsters bench (host, three clients, four players, N monsters), one with the monsters'
/// animators culling as the templates set them and one with every animator posing every step, stepped in turn so
/// both see the same load on the machine. Prints the medians of the hosts' steps and their physics and animator
/// time per step. `--run animator-culling-ab [COUNT] [SECONDS]`.
/// </summary>
public sealed class AnimatorCullingAbBench : IRunBench
{
    public string Name => "animator-culling-ab";
    public string Description => "host step, physics and animators with the monsters' animators culled against always posing, side by side";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        using var culled = Match(count, cull: true);
        using var always = Match(count, cull: false);
        var matches = new[] { culled, always };
        var profiles = new[] { new StepProfile(), new StepProfile() };
        int steps = (int)(seconds * 60);
        var times = new[] { new double[steps], new double[steps] };
        var clock = new Stopwatch();
        var alloc = new long[2];
        for (int i = 0; i < steps; i++)
            for (int k = 0; k < 2; k++)
            {
                var m = matches[(i + k) % 2]; // each goes first every other step
                int idx = m == culled ? 0 : 1;
                foreach (var w in m.All)
                {
                    if (w == m.Host) { w.Profile = profiles[idx]; alloc[idx] -= GC.GetAllocatedBytesForCurrentThread(); clock.Restart(); }
                    w.Step();
                    if (w == m.Host) { clock.Stop(); alloc[idx] += GC.GetAllocatedBytesForCurrentThread(); w.Profile = null; times[idx][i] = clock.Elapsed.TotalMilliseconds; }
                }
            }
        string[] label = { "culled", "always" };
        var median = new double[2];
        for (int k = 0; k < 2; k++)
        {
            Array.Sort(times[k]);
            median[k] = times[k][steps / 2];
            double physics = 0, animators = 0, recheck = 0;
            foreach (var (what, type, ms, _, _) in profiles[k].PerStep())
            {
                if (what == "Physics" && type == "PhysicsSystem") physics = ms;
                if (what == "Update" && type == "Animator") animators = ms;
                if (type == "AnimatorCullingSystem") recheck = ms;
            }
            int animated = matches[k].Host.FindObjectsOfType<Animator>().Count(a => a.IsActiveAndEnabled && a.RuntimeController != null && !a.IsCulled);
            int bites = matches[k].Host.FindObjectsOfType<Grimhold.Game.Monsters.INTELEKT>().Sum(x => x.bites);
            Console.WriteLine($"{label[k]} monsters={count} host_step_median_ms={median[k]:F3} physics_ms={physics:F3} animators_ms={animators + recheck:F3} alloc_bytes_per_step={alloc[k] / (double)steps:F0} bites={bites} posed_at_end={animated}");
        }
        Console.WriteLine($"culled/always host step median ratio {median[0] / median[1]:F2}");
        if (Environment.GetEnvironmentVariable("CULLING_AB_BYTES") == "1")
            for (int k = 0; k < 2; k++)
                foreach (var (what, type, ms, calls, bytes) in profiles[k].PerStep().Where(e => e.bytes >= 8).OrderByDescending(e => e.bytes).Take(8))
                    Console.WriteLine($"  {label[k]} {bytes,8:F0} B/step {ms,7:F3} ms  {what} {type}");
        return 0;
    }

    private static SimulatedMatch Match(int count, bool cull)
    {
        var m = MazeMatch.StartWithPlayers(3);
        MazeMatch.PlayersUndying(m);
        MazeMatch.SpawnMonsters(m, count);
        m.Run(0.1f);
        if (!cull)
            foreach (var w in m.All)
                foreach (var a in w.FindObjectsOfType<Animator>()) a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        m.Run(2f);
        return m;
    }
}
