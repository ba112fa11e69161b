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
/// What the monsters' minds cost the host: a host and three clients on the maze, four real players that cannot die,
/// and 20, 60 and 200 monsters chasing and biting them (steering, bites, spit, runs and leaps, transform and
/// animator sync), against the same match with no monster. The host's own step is timed alone (median of the
/// steps); bytes are what the host sends each client.
/// </summary>
public sealed class MonstersBench : IRunBench
{
    public string Name => "monsters";
    public string Description => "host step median and bytes/s per client with 20, 60 and 200 monsters chasing 4 players on the maze";

    private static void Setup(World w, NetworkManager manager)
    {
        w.Scenes.Register(0, "menu", _ => { });
        w.Scenes.Register(2, MazeLevel.SceneName, world =>
        {
            MazeLevel.Build(world);
            var canvas = LevelCanvas.Build(world, new LevelHudOptions { LevelTunes = Array.Empty<string>() });
            OnScreenControls.Build(world, canvas).SetActive(false);
        });
        manager.PlayerTemplate = PlayerTemplate.Build(w);
    }

    public int Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10f;
        Console.WriteLine($"host and 3 clients on the maze, 4 players, {seconds:F0} simulated s per count after 2 s of warm-up");
        var idle = Measure(0, seconds);
        Console.WriteLine($"monsters=0 players=4 host_step_median_ms={idle.ms:F3} bytes_per_s_per_client={idle.bytes:F0}");
        var rows = new List<(int n, double ms)>();
        foreach (int n in new[] { 20, 60, 200 })
        {
            var r = Measure(n, seconds);
            rows.Add((n, r.ms));
            Console.WriteLine($"monsters={n} players=4 host_step_median_ms={r.ms:F3} bytes_per_s_per_client={r.bytes:F0}");
        }
        foreach (var (n, ms) in rows)
            Console.WriteLine($"  {n,3} monsters: {ms / idle.ms:F2}x the idle step, {(ms - idle.ms) / n * 1000:F1} us per monster");
        return 0;
    }

    private static (double ms, double bytes) Measure(int count, float seconds)
    {
        using var m = SimulatedMatch.Start(3, Setup, new MatchOptions { OnlineScene = MazeLevel.SceneName, OfflineScene = "menu" });
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Count == 4), 10f);
        m.Run(0.5f);
        m.Host.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        foreach (var w in m.All)
        {
            povredit.FindPortalSpot(m.Host, out var at);
            w.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer).TurnRealPlayer(at with { Y = 1 });
        }
        m.Run(1f);
        // the players take the bites and live: the bench measures steady chasing
        foreach (var w in m.All)
        {
            var me = w.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);
            var health = vesk_controlll_network.BodyOf(me.GameObject)?.GetComponent<povredit>();
            if (health != null) health.zdorvrag = 1_000_000_000;
        }

        var kinds = MonsterTemplates.Zombies(m.Host).Concat(MonsterTemplates.Mutants(m.Host))
            .Append(MonsterTemplates.Knight(m.Host)).ToList();
        for (int i = 0; i < count; i++)
        {
            povredit.FindPortalSpot(m.Host, out var at);
            var monster = m.Host.Instantiate(kinds[i % kinds.Count], at with { Y = 1 }, Quaternion.Identity);
            vesk_controlll_network.BodyOf(monster)!.GetComponent<povredit>()!.zdorvrag = 1_000_000_000;
            m.Host.Network.Spawn(monster);
        }
        m.Run(2f);

        var conns = m.Host.Network.Connections.Values.Where(c => !c.IsLocal).ToList();
        long down0 = conns.Sum(c => c.BytesSent);
        int steps = (int)(seconds * 60);
        var times = new double[steps];
        var clock = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            foreach (var w in m.All.ToList())
            {
                if (w == m.Host) clock.Restart();
                w.Step();
                if (w == m.Host) { clock.Stop(); times[i] = clock.Elapsed.TotalMilliseconds; }
            }
        }
        double bytes = (conns.Sum(c => c.BytesSent) - down0) / (double)seconds / conns.Count;
        Array.Sort(times);
        int minds = m.Host.FindObjectsOfType<INTELEKT>().Count;
        if (minds != count) Console.WriteLine($"  (only {minds} of {count} minds were still running)");
        return (times[steps / 2], bytes);
    }
}
