using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Monsters;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// The navigation system's own step in the monsters' maze match (the monsters bench's set-up: host and three
/// clients, four players, N monsters chasing), timed alone inside the host's step, spread and then clustered.
/// Prints the median and the lower quartile per step (other work on the machine only ever adds) and the agents
/// that moved. `--run nav-step [COUNT] [SECONDS]`; NAV_HOST_ONLY=1 steps only the host while measuring,
/// NAV_DUMP=FILE appends each phase's navigation step times and whole host step times in order (for the least over several runs step by step),
/// NAV_PHASE=clustered measures only the clustered phase.
/// </summary>
public sealed class NavStepBench : IRunBench
{
    public string Name => "nav-step";
    public string Description => "the navigation system's step alone in the maze match with N monsters chasing 4 players, spread and clustered";

    private sealed class Clock
    {
        public readonly Stopwatch Watch = new();
        public long Ticks;
    }

    /// <summary>Starts or stops the clock just before and just after the navigation system in the after-update phase.</summary>
    private sealed class Bracket(Clock clock, bool start) : IWorldSystem
    {
        public int StepOrder => start ? SystemOrder.Navigation - 1 : SystemOrder.Navigation + 1;

        public void OnStep(StepPhase phase)
        {
            if (phase != StepPhase.AfterUpdate) return;
            if (start) clock.Watch.Restart();
            else { clock.Watch.Stop(); clock.Ticks += clock.Watch.ElapsedTicks; }
        }
    }

    public int Run(string[] args)
    {
        int count = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 200;
        float seconds = args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 8f;
        bool hostOnly = Environment.GetEnvironmentVariable("NAV_HOST_ONLY") == "1";
        using var m = MazeMatch.Chase(count);
        var clock = new Clock();
        m.Host.AddSystem(new Bracket(clock, start: true));
        m.Host.AddSystem(new Bracket(clock, start: false));
        // NAV_PHASE=clustered measures the crowded phase only (for a sampling profiler)
        bool clusteredOnly = Environment.GetEnvironmentVariable("NAV_PHASE") == "clustered";
        if (!clusteredOnly) Phase(m, clock, "spread", seconds, hostOnly, count);
        MazeMatch.BringMonstersNear(m);
        m.Run(6f);
        Phase(m, clock, "clustered", seconds, hostOnly, count);
        return 0;
    }

    private static void Phase(Grimhold.Platform.Net.SimulatedMatch m, Clock clock, string name, float seconds, bool hostOnly, int count)
    {
        var host = m.Host;
        var agents = host.FindObjectsOfType<NavMeshAgent>();
        int steps = (int)(seconds * 60);
        var times = new double[steps];
        var hostTimes = new double[steps];
        long moved = 0, under1mm = 0, under5mm = 0;
        for (int i = 0; i < steps; i++)
        {
            clock.Ticks = 0;
            foreach (var w in m.All)
            {
                if (hostOnly && w != host) continue;
                long t0 = Stopwatch.GetTimestamp();
                w.Step();
                if (w == host) hostTimes[i] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
            }
            times[i] = clock.Ticks * 1e6 / Stopwatch.Frequency;
            foreach (var a in agents)
            {
                if (a.Velocity == Vector3.Zero) continue;
                moved++;
                float d = a.Velocity.Length() * host.Time.DeltaTime;
                if (d < 1e-3f) under1mm++;
                else if (d < 5e-3f) under5mm++;
            }
        }
        double mean = times.Average();
        // NAV_DUMP=FILE appends the step times in order: the scenario is the same each run, so the least of
        // several runs at each step is that step's cost with the least disturbance from the machine
        var dump = Environment.GetEnvironmentVariable("NAV_DUMP");
        if (!string.IsNullOrEmpty(dump))
        {
            File.AppendAllText(dump, $"{name} " + string.Join(' ', times.Select(t => t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))) + "\n");
            File.AppendAllText(dump, $"host-step-{name} " + string.Join(' ', hostTimes.Select(t => t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture))) + "\n");
        }
        Array.Sort(times);
        Console.WriteLine($"nav-step monsters={count} phase={name} nav_median_us={times[steps / 2]:F1} nav_p25_us={times[steps / 4]:F1} nav_mean_us={mean:F1} " +
                          $"per_agent_median_us={times[steps / 2] / Math.Max(1, agents.Count):F2} agents_moved_per_step={moved / (double)steps:F1} (under 1 mm {under1mm / (double)steps:F1}, 1-5 mm {under5mm / (double)steps:F1})");
    }
}
