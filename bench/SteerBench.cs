using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// How the monsters' path requests are answered in the maze match (the monsters bench's set-up): per phase,
/// requests repaired from the path an agent had and full searches per second, the cells a search expands, and
/// the time of the minds' steering routine and of all due timers per host step.
/// `--run steer [COUNT] [SECONDS]`; STEER_BYTES=1 also prints the bytes per step of each profiled entry.
/// </summary>
public sealed class SteerBench : IRunBench
{
    public string Name => "steer";
    public string Description => "path repairs and full searches per second, and the steering timers' cost, with N monsters chasing 4 players";

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 60;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        using var m = MazeMatch.Chase(count);
        Phase(m.Host, m, "spread", seconds);
        MazeMatch.BringMonstersNear(m);
        m.Run(6f);
        Phase(m.Host, m, "clustered", seconds);
        return 0;
    }

    private static void Phase(World host, Grimhold.Platform.Net.SimulatedMatch m, string name, float seconds)
    {
        var nav = host.Navigation;
        long s0 = nav.Searches, r0 = nav.Repairs, e0 = nav.Expanded;
        var profile = new StepProfile();
        var agents = host.FindObjectsOfType<NavMeshAgent>();
        host.Profile = profile;
        int steps = (int)(seconds * 60);
        long moved = 0, crept = 0;
        for (int i = 0; i < steps; i++)
        {
            m.Step();
            foreach (var a in agents)
            {
                float v = a.Velocity.Length();
                if (v > 0) moved++;
                if (v > 0 && v * host.Time.DeltaTime < 1e-3f) crept++;
            }
        }
        host.Profile = null;
        long searches = nav.Searches - s0, repairs = nav.Repairs - r0, expanded = nav.Expanded - e0;
        double steer = 0, timers = 0;
        foreach (var (what, type, ms, calls, bytes) in profile.PerStep())
        {
            if (what == "update_postoian" && type == "INTELEKT") steer = ms;
            if (what == "step" && type == "timers") timers = ms;
        }
        if (Environment.GetEnvironmentVariable("STEER_BYTES") == "1")
            foreach (var (what, type, ms, calls, bytes) in profile.PerStep())
                if (bytes >= 1) Console.WriteLine($"    {bytes,8:F0} B/step  {what} {type}");
        Console.WriteLine($"steer phase={name} repairs_per_s={repairs / seconds:F1} searches_per_s={searches / seconds:F1} " +
                          $"cells_per_search={expanded / (double)Math.Max(1, searches):F0} agents_moved_per_step={moved / (double)steps:F1} (under 1 mm {crept / (double)steps:F1})" +
                          $" steer_ms_per_step={steer:F3} timers_ms_per_step={timers:F3}");
    }
}
