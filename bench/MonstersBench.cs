using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// What monsters cost the host: a host and three clients on the maze, four real players that cannot die, and 20,
/// 60 and 200 monsters chasing and biting them (steering, bites, spit, runs and leaps, transform and animator sync),
/// against the same match with no monster. Two phases per count: "spread", the monsters scattered through the maze
/// chasing from far, and "clustered", once they have been brought near their targets and crowd round them. The
/// host's own step is timed alone (median of the steps) and its allocations counted; bytes are what the host sends
/// each client.
/// </summary>
public sealed class MonstersBench : IRunBench
{
    public string Name => "monsters";
    public string Description => "host step median and bytes per step with 20, 60 and 200 monsters chasing 4 players on the maze, spread and clustered";

    private static readonly string[] Phases = { "spread", "clustered" };
    private static bool _spreadOnly; // `--run monsters SECONDS COUNTS spread` for profiling the spread phase alone

    private readonly record struct Sample(double Ms, double AllocBytes, double BytesPerSecond, double Near);

    public int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        int[] counts = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : new[] { 20, 60, 200 };
        _spreadOnly = args.Length > 2 && args[2] == "spread";
        Console.WriteLine($"host and 3 clients on the maze, 4 players, {seconds:F0} simulated s per phase after 2 s of warm-up (and one unmeasured match first)");
        // an unmeasured match first: the code every row runs is compiled to its final form before any row is timed
        // (otherwise whichever row comes first pays for the just-in-time compiler's warm-up)
        if (Environment.GetEnvironmentVariable("MONSTERS_NO_WARMUP") != "1") Measure(20, 3f);
        var idle = Measure(0, seconds)[0];
        Console.WriteLine($"monsters=0 players=4 host_step_median_ms={idle.Ms:F3} alloc_bytes_per_step={idle.AllocBytes:F0} bytes_per_s_per_client={idle.BytesPerSecond:F0}");
        var rows = new List<(int n, Sample[] phases)>();
        foreach (int n in counts)
        {
            var r = Measure(n, seconds);
            rows.Add((n, r));
            for (int p = 0; p < Phases.Length; p++)
            {
                Console.WriteLine($"monsters={n} players=4 phase={Phases[p]} host_step_median_ms={r[p].Ms:F3} alloc_bytes_per_step={r[p].AllocBytes:F0}");
                Console.WriteLine($"  bytes_per_s_per_client={r[p].BytesPerSecond:F0} monsters_within_3m_of_a_player={r[p].Near:P0}");
            }
        }
        for (int p = 0; p < Phases.Length; p++)
        {
            foreach (var (n, phases) in rows)
                Console.WriteLine($"  {Phases[p],-9} {n,3} monsters: {phases[p].Ms / idle.Ms:F2}x the idle step, {(phases[p].Ms - idle.Ms) / n * 1000:F1} us per monster");
            if (rows.Count == 3)
            {
                double a = (rows[1].phases[p].Ms - rows[0].phases[p].Ms) / (rows[1].n - rows[0].n) * 1000;
                double b = (rows[2].phases[p].Ms - rows[1].phases[p].Ms) / (rows[2].n - rows[1].n) * 1000;
                Console.WriteLine($"  {Phases[p],-9} cost per added monster: {rows[0].n}->{rows[1].n} {a:F1} us, {rows[1].n}->{rows[2].n} {b:F1} us (ratio {b / a:F2}, goal within 1.5)");
            }
        }
        return 0;
    }

    /// <summary>The spread phase, then (with monsters) the clustered one.</summary>
    private static Sample[] Measure(int count, float seconds)
    {
        using var m = MazeMatch.Chase(count); // steady chasing: the players cannot die
        var spread = Steps(m, count, seconds);
        if (count == 0 || _spreadOnly) return new[] { spread, spread };

        // clustered: every monster is put a few metres from the player it chases and left to close in and crowd
        MazeMatch.BringMonstersNear(m);
        float waited = 0;
        while (waited < 20f && NearShare(m.Host) < 0.8) { m.Run(0.5f); waited += 0.5f; }
        m.Run(1f);
        return new[] { spread, Steps(m, count, seconds) };
    }

    private static Sample Steps(SimulatedMatch m, int count, float seconds)
    {
        var conns = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).ToList();
        long down0 = conns.Sum(c => c.BytesSent);
        int steps = (int)(seconds * 60);
        var times = new double[steps];
        long alloc = 0;
        double near = 0;
        var worlds = m.All.ToList();
        // MONSTERS_PROFILE=1: where each row's host steps go (profiling adds its own cost to the medians)
        var profile = Environment.GetEnvironmentVariable("MONSTERS_PROFILE") == "1" ? new StepProfile() : null;
        m.Host.Profile = profile;
        for (int i = 0; i < steps; i++)
        {
            foreach (var w in worlds)
            {
                if (w != m.Host) { w.Step(); continue; }
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                w.Step();
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
            if (i % 60 == 0 && count > 0) near += NearShare(m.Host);
        }
        m.Host.Profile = null;
        if (profile != null)
            foreach (var (what, type, ms, calls, b) in profile.PerStep().OrderByDescending(e => e.ms).Take(10))
                Console.WriteLine($"    {ms,7:F3} ms {calls,7:F1} calls  {what} {type}");
        double bytes = (conns.Sum(c => c.BytesSent) - down0) / (double)seconds / conns.Count;
        Array.Sort(times);
        int minds = m.Host.FindObjectsOfType<INTELEKT>().Count;
        if (minds != count) Console.WriteLine($"  (only {minds} of {count} minds were still running)");
        return new Sample(times[steps / 2], alloc / (double)steps, bytes, count > 0 ? near / ((steps + 59) / 60) : 0);
    }

    /// <summary>The share of monsters within 3 m (on the ground plane) of some player.</summary>
    private static double NearShare(World host)
    {
        var players = host.FindObjectsOfType<vesk_controlll_network>();
        var minds = host.FindObjectsOfType<INTELEKT>();
        if (minds.Count == 0) return 0;
        int near = 0;
        foreach (var mind in minds)
        {
            var p = mind.Transform.Position;
            foreach (var pl in players)
            {
                var d = pl.Transform.Position - p;
                if (d.X * d.X + d.Z * d.Z < 9f) { near++; break; }
            }
        }
        return near / (double)minds.Count;
    }
}
