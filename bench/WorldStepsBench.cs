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
}
