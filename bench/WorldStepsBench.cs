using System.Diagnostics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// The maze chase with N monsters, every world stepped as in the monsters bench, with no step profile attached:
/// the median step of the host and of each client, so a change that makes the clients touch less shows too.
/// `--run world-steps [COUNT] [SECONDS] [host-only]`; with host-only the clients are not stepped while measuring
/// (for a sampling profiler whose samples should be the host's).
/// </summary>
public sealed class WorldStepsBench : IRunBench
{
    public string Name => "world-steps";
    public string Description => "median step of the host and of each client with N monsters chasing 4 players on the maze (no step profile)";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "follow-ab") return FollowAb(args.Length > 1 && int.TryParse(args[1], out var c) ? c : 200,
            args.Length > 2 && float.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var sec) ? sec : 20f);
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 8f;
        bool hostOnly = args.Length > 2 && args[2] == "host-only";
        // `profile NAME [phases]`: also print where that world's steps go (its own profile; the timings then include its cost)
        string? profiled = args.Length > 3 && args[2] == "profile" ? args[3] : null;
        using var m = MazeMatch.Chase(count);
        var worlds = m.All.ToList();
        // `phases`: the profile times the step's phases and systems only, no callback on its own (no cost of its own inside a phase)
        var profile = new StepProfile { Callbacks = !(args.Length > 4 && args[4] == "phases") };
        foreach (var w in worlds) if (w.WorldName == profiled) w.Profile = profile;
        int steps = (int)(seconds * 60);
        var times = worlds.Select(_ => new double[steps]).ToArray();
        var clock = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            for (int w = 0; w < worlds.Count; w++)
            {
                if (hostOnly && worlds[w] != m.Host) continue;
                clock.Restart();
                worlds[w].Step();
                times[w][i] = clock.Elapsed.TotalMilliseconds;
            }
        }
        foreach (var w in m.Clients)
        {
            var follows = w.FindObjectsOfType<Grimhold.Platform.Net.NetworkTransform>().Where(f => f.Unnoticed != null).ToList();
            var cams = w.Render.Cameras.Count(c => c.IsActiveAndEnabled);
            Console.WriteLine($"{w.WorldName}: cameras={cams} copies_following_coarsely={follows.Count(f => f.Unnoticed!(default))} of {follows.Count}");
        }
        for (int w = 0; w < worlds.Count; w++)
        {
            if (hostOnly && worlds[w] != m.Host) continue;
            Array.Sort(times[w]);
            Console.WriteLine($"monsters={count} world={worlds[w].WorldName} step_median_ms={times[w][steps / 2]:F3} p90_ms={times[w][steps * 9 / 10]:F3}");
        }
        foreach (var w in worlds) w.Profile = null;
        if (profiled != null)
            foreach (var (what, type, ms, calls, bytes) in profile.PerStep())
                if (ms >= (Environment.GetEnvironmentVariable("PROFILE_ALL") == "1" ? 0 : 0.002) || bytes >= 16) Console.WriteLine($"{ms,9:F3} {calls,10:F1} {bytes,8:F0}  {what} {type}");
        return 0;
    }

    /// <summary>
    /// `--run world-steps follow-ab [COUNT] [SECONDS]`: one match, the clients' copies switched every second between
    /// following coarsely out of sight and following every step; the medians of the host's and the clients' steps in
    /// each mode, side by side in the same minutes.
    /// </summary>
    private static int FollowAb(int count, float seconds)
    {
        using var m = MazeMatch.Chase(count);
        var follows = m.Clients.SelectMany(w => w.FindObjectsOfType<Grimhold.Platform.Net.NetworkTransform>()).Where(f => f.Unnoticed != null).ToList();
        int every = follows.Count > 0 ? follows[0].UnnoticedEvery : 4;
        var host = new[] { new List<double>(), new List<double>() };
        var clients = new[] { new List<double>(), new List<double>() };
        var clock = new Stopwatch();
        int steps = (int)(seconds * 60);
        for (int i = 0; i < steps; i++)
        {
            int mode = (i / 60) % 2; // 0: coarse, 1: every step
            if (i % 60 == 0) foreach (var f in follows) f.UnnoticedEvery = mode == 0 ? every : 1;
            if (i % 60 < 10) { foreach (var w in m.All) w.Step(); continue; } // settle after a switch
            double clientMs = 0;
            foreach (var w in m.All)
            {
                clock.Restart();
                w.Step();
                double ms = clock.Elapsed.TotalMilliseconds;
                if (w == m.Host) host[mode].Add(ms); else clientMs += ms;
            }
            clients[mode].Add(clientMs);
        }
        static double Median(List<double> l) { l.Sort(); return l[l.Count / 2]; }
        double hc = Median(host[0]), he = Median(host[1]), cc = Median(clients[0]), ce = Median(clients[1]);
        Console.WriteLine($"monsters={count} coarse: host_step_median_ms={hc:F3} clients_steps_median_ms={cc:F3}");
        Console.WriteLine($"monsters={count} every-step: host_step_median_ms={he:F3} clients_steps_median_ms={ce:F3}");
        Console.WriteLine($"ratio coarse/every-step: host {hc / he:F2} clients {cc / ce:F2}");
        return 0;
    }
}
