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
/// against the same match with no monster, measured once the level's opening map camera is off. Two phases per count: "spread", the monsters scattered through the maze
/// chasing from far, and "clustered", once they have been brought near their targets and crowd round them. The
/// host's own step is timed alone (median of the steps) and its allocations counted; bytes are what the host sends
/// each client. The rows' matches are stepped side by side, a block of steps each in turn, so the machine's slow and
/// fast spells fall on all rows alike and the differences between rows (the cost per added monster) hold still.
/// </summary>
public sealed class MonstersBench : IRunBench
{
    public string Name => "monsters";
    public string Description => "host step median and bytes per step with 20, 60 and 200 monsters chasing 4 players on the maze, spread and clustered";

    private static readonly string[] Phases = { "spread", "clustered" };
    private static bool _spreadOnly; // `--run monsters SECONDS COUNTS spread` for profiling the spread phase alone

    private readonly record struct Sample(double Ms, double AllocBytes, double BytesPerSecond, double Near, double Moving, double Posed, double Bodies, int Shots);

    public int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        int[] counts = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : new[] { 20, 60, 200 };
        _spreadOnly = args.Length > 2 && args[2] == "spread";
        Console.WriteLine($"host and 3 clients on the maze, 4 players, {seconds:F0} simulated s per phase after 2 s of warm-up (and one unmeasured match first);");
        Console.WriteLine($"the rows' matches run side by side, {Block} steps of each in turn, so a slow spell of the machine falls on every row alike");
        // an unmeasured match first: the code every row runs is compiled to its final form before any row is timed
        // (otherwise whichever row comes first pays for the just-in-time compiler's warm-up)
        if (Environment.GetEnvironmentVariable("MONSTERS_NO_WARMUP") != "1") Measure(new[] { 20 }, 3f);
        var all = Measure(new[] { 0 }.Concat(counts).ToArray(), seconds);
        var idle = all[0].phases[0];
        Console.WriteLine($"monsters=0 players=4 host_step_median_ms={idle.Ms:F3} alloc_bytes_per_step={idle.AllocBytes:F0} bytes_per_s_per_client={idle.BytesPerSecond:F0}");
        var rows = all.Skip(1).ToList();
        foreach (var (n, r) in rows)
            for (int p = 0; p < Phases.Length; p++)
            {
                Console.WriteLine($"monsters={n} players=4 phase={Phases[p]} host_step_median_ms={r[p].Ms:F3} alloc_bytes_per_step={r[p].AllocBytes:F0}");
                Console.WriteLine($"  bytes_per_s_per_client={r[p].BytesPerSecond:F0} monsters_within_3m_of_a_player={r[p].Near:P0} monsters_moving_per_step={r[p].Moving:F1} animators_posed={r[p].Posed:F1}");
                Console.WriteLine($"  dynamic_bodies={r[p].Bodies:F1} monster_shots={r[p].Shots}");
            }
        for (int p = 0; p < Phases.Length; p++)
        {
            foreach (var (n, phases) in rows)
                Console.WriteLine($"  {Phases[p],-9} {n,3} monsters: {phases[p].Ms / idle.Ms:F2}x the idle step, {(phases[p].Ms - idle.Ms) / n * 1000:F1} us per monster");
            if (rows.Count == 3)
            {
                var (r0, r1, r2) = (rows[0].phases[p], rows[1].phases[p], rows[2].phases[p]);
                double a = (r1.Ms - r0.Ms) / (rows[1].n - rows[0].n) * 1000;
                double b = (r2.Ms - r1.Ms) / (rows[2].n - rows[1].n) * 1000;
                Console.WriteLine($"  {Phases[p],-9} cost per added monster: {rows[0].n}->{rows[1].n} {a:F1} us, {rows[1].n}->{rows[2].n} {b:F1} us (ratio {b / a:F2}, goal within 1.5)");
                // a monster standing at its player (biting, or waiting its turn in the queue) costs far less than one
                // walking, and the share walking differs between the rows of the clustered phase (a corridor holds
                // only so many round a player): the same costs per monster that moves in the step
                double am = (r1.Ms - r0.Ms) / (r1.Moving - r0.Moving) * 1000;
                double bm = (r2.Ms - r1.Ms) / (r2.Moving - r1.Moving) * 1000;
                Console.WriteLine($"  {Phases[p],-9} cost per added moving monster: {r0.Moving:F0}->{r1.Moving:F0} {am:F1} us, {r1.Moving:F0}->{r2.Moving:F0} {bm:F1} us (ratio {bm / am:F2})");
            }
        }
        return 0;
    }

    /// <summary>Steps of each row's match timed in turn, a block at a time.</summary>
    private const int Block = 30;

    /// <summary>
    /// MONSTERS_HOST_ONLY=1: the clients are not stepped in the timed phases, so only the host's data is in the
    /// caches (as on a host's own machine; its remote players then stand still, their clients silent).
    /// </summary>
    private static readonly bool HostOnly = Environment.GetEnvironmentVariable("MONSTERS_HOST_ONLY") == "1";

    /// <summary>One match per count, side by side: the spread phase, then (with monsters) the clustered one.</summary>
    private static List<(int n, Sample[] phases)> Measure(int[] counts, float seconds)
    {
        var matches = new List<SimulatedMatch>();
        try
        {
            foreach (int n in counts)
            {
                var m = MazeMatch.Chase(n); // steady chasing: the players cannot die
                // the level's top-down map camera looks at the whole maze for its first seconds (every monster is
                // posed on every machine meanwhile): the phases measure the play after it
                m.RunUntil(() => !MapCameraOn(m), 10f);
                matches.Add(m);
            }
            var spread = Steps(matches, counts, seconds);
            var clustered = spread;
            if (!_spreadOnly)
            {
                // clustered: every monster is put a few metres from the player it chases and left to close in and crowd
                for (int k = 0; k < matches.Count; k++)
                {
                    if (counts[k] == 0) continue;
                    var m = matches[k];
                    MazeMatch.BringMonstersNear(m);
                    float waited = 0;
                    while (waited < 20f && NearShare(m.Host) < 0.8) { m.Run(0.5f); waited += 0.5f; }
                    m.Run(1f);
                }
                clustered = Steps(matches, counts, seconds);
            }
            return counts.Select((n, k) => (n, new[] { spread[k], counts[k] == 0 ? spread[k] : clustered[k] })).ToList();
        }
        finally
        {
            foreach (var m in matches) m.Dispose();
        }
    }

    private static bool MapCameraOn(SimulatedMatch m) =>
        m.All.Any(w => w.FindObjectsOfType<MenuInGAME>().Any(menu => menu.Camera_for_minimappp is { } cam && cam.ActiveInHierarchy));

    /// <summary>What one row records of its host's steps in a phase.</summary>
    private sealed class Recorder
    {
        public required SimulatedMatch Match;
        public required int Count;
        public required List<NetworkConnection> Conns;
        public required long Down0;
        public required double[] Times;
        public required StepProfile? Profile;
        public int Done;
        public long Alloc;
        public double Near, Moving, Posed, Bodies;
        public int Shots0;
        public int Samples;
        public Vector3[] Was = Array.Empty<Vector3>();
    }

    private static Sample[] Steps(List<SimulatedMatch> matches, int[] counts, float seconds)
    {
        int steps = (int)(seconds * 60);
        // MONSTERS_PROFILE=1: where each row's host steps go (profiling adds its own cost to the medians)
        bool profiling = Environment.GetEnvironmentVariable("MONSTERS_PROFILE") == "1";
        var rec = matches.Select((m, k) =>
        {
            var conns = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).ToList();
            return new Recorder
            {
                Match = m, Count = counts[k], Conns = conns, Down0 = conns.Sum(c => c.BytesSent),
                Times = new double[steps], Profile = profiling ? new StepProfile() : null,
                Shots0 = m.Host.FindObjectsOfType<INTELEKT>().Sum(x => x.shots),
            };
        }).ToList();
        for (int round = 0; rec.Any(r => r.Done < steps); round++)
            for (int j = 0; j < rec.Count; j++)
            {
                var r = rec[(j + round) % rec.Count]; // each row goes first in its turn
                var worlds = HostOnly ? new List<World> { r.Match.Host } : r.Match.All.ToList();
                r.Match.Host.Profile = r.Profile;
                for (int b = 0; b < Block && r.Done < steps; b++, r.Done++)
                {
                    int i = r.Done;
                    foreach (var w in worlds)
                    {
                        if (w != r.Match.Host) { w.Step(); continue; }
                        long a0 = GC.GetAllocatedBytesForCurrentThread();
                        long t0 = Stopwatch.GetTimestamp();
                        w.Step();
                        r.Times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                        r.Alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
                    }
                    if (r.Count == 0) continue;
                    // once a second: the share near a player, and how many moved in one step
                    if (i % 60 == 0) { r.Near += NearShare(r.Match.Host); r.Was = Positions(r.Match.Host); r.Samples++; }
                    else if (i % 60 == 1)
                    {
                        r.Moving += Moved(r.Match.Host, r.Was);
                        foreach (var an in r.Match.Host.FindObjectsOfType<Grimhold.Platform.Animations.Animator>()) if (!an.IsCulled) r.Posed++;
                        foreach (var rb in r.Match.Host.FindObjectsOfType<Grimhold.Platform.Physics.Rigidbody>()) if (!rb.IsKinematic) r.Bodies++;
                    }
                }
                r.Match.Host.Profile = null;
            }
        return rec.Select(r =>
        {
            if (r.Profile != null)
            {
                Console.WriteLine($"  {r.Count} monsters:");
                // MONSTERS_PROFILE_BYTES=1: the 30 that allocate most instead of the 10 slowest
                bool byBytes = Environment.GetEnvironmentVariable("MONSTERS_PROFILE_BYTES") == "1";
                foreach (var (what, type, ms, calls, b) in r.Profile.PerStep().OrderByDescending(e => byBytes ? e.bytes : e.ms).Take(byBytes ? 30 : 10))
                    Console.WriteLine($"    {ms,7:F3} ms {calls,7:F1} calls {b,8:F1} B  {what} {type}");
            }
            double bytes = (r.Conns.Sum(c => c.BytesSent) - r.Down0) / (double)seconds / r.Conns.Count;
            Array.Sort(r.Times);
            if (Environment.GetEnvironmentVariable("MONSTERS_SPREAD_OF_STEPS") == "1")
                Console.WriteLine($"  {r.Count} monsters, steps: p10 {r.Times[steps / 10]:F3} p25 {r.Times[steps / 4]:F3} p50 {r.Times[steps / 2]:F3} p75 {r.Times[steps * 3 / 4]:F3} p90 {r.Times[steps * 9 / 10]:F3} ms");
            int minds = r.Match.Host.FindObjectsOfType<INTELEKT>().Count;
            if (minds != r.Count) Console.WriteLine($"  (only {minds} of {r.Count} minds were still running)");
            double PerSample(double total) => r.Samples > 0 ? total / r.Samples : 0;
            return new Sample(r.Times[steps / 2], r.Alloc / (double)steps, bytes,
                PerSample(r.Near), PerSample(r.Moving), PerSample(r.Posed), PerSample(r.Bodies),
                r.Match.Host.FindObjectsOfType<INTELEKT>().Sum(x => x.shots) - r.Shots0);
        }).ToArray();
    }

    private static Vector3[] Positions(World host) =>
        host.FindObjectsOfType<INTELEKT>().Select(mind => mind.Transform.Position).ToArray();

    /// <summary>How many monsters stand elsewhere than <paramref name="was"/> (taken one step before, same order).</summary>
    private static int Moved(World host, Vector3[] was)
    {
        var minds = host.FindObjectsOfType<INTELEKT>();
        int moved = 0;
        for (int i = 0; i < minds.Count && i < was.Length; i++)
            if (minds[i].Transform.Position != was[i]) moved++;
        return moved;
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
