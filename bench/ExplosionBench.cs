using System.Diagnostics;
using System.Numerics;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// Every barrel of a maze set off at once: a host and two clients, 30 monsters standing among the barrels. The
/// worst host step and the worst whole frame (host and clients) in the second after, against the median of a
/// quiet second before, and the overlap queries the blasts and their pushes made.
/// </summary>
public sealed class ExplosionBench : IRunBench
{
    public string Name => "barrel-chain";
    public string Description => "all 25 maze barrels at once: worst frame and host step against a quiet second, overlap queries";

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

    private static List<GameObject> Barrels(World w) =>
        w.FindObjectsOfType<Explos_objects>().Where(e => e.Name == MazeTemplates.BarrelName + "(Clone)").Select(e => e.GameObject).ToList();

    public int Run(string[] args)
    {
        using var m = SimulatedMatch.Start(2, Setup, new MatchOptions { OnlineScene = MazeLevel.SceneName, OfflineScene = "menu" });
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Count == 3), 10f);
        m.RunUntil(() => m.All.All(w => Barrels(w).Count >= 25), 20f);
        m.Host.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        var barrels = Barrels(m.Host);
        var kinds = MonsterTemplates.Zombies(m.Host).ToList();
        for (int i = 0; i < 30; i++)
        {
            var b = barrels[i % barrels.Count].Transform.Position;
            var monster = m.Host.Instantiate(kinds[i % kinds.Count], new Vector3(b.X + 1.2f, 1f, b.Z), Quaternion.Identity);
            vesk_controlll_network.BodyOf(monster)!.GetComponent<povredit>()!.zdorvrag = 1_000_000_000;
            m.Host.Network.Spawn(monster);
        }
        m.Run(3f);
        Console.WriteLine($"host and 2 clients on the maze: {barrels.Count} barrels, 30 monsters beside them");

        var host = new Stopwatch();
        var frame = new Stopwatch();
        (List<double> hostMs, List<double> frameMs) Second()
        {
            var h = new List<double>();
            var f = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                frame.Restart();
                host.Restart();
                m.Host.Step();
                host.Stop();
                foreach (var c in m.Clients) c.Step();
                frame.Stop();
                h.Add(host.Elapsed.TotalMilliseconds);
                f.Add(frame.Elapsed.TotalMilliseconds);
            }
            return (h, f);
        }

        var via = m.Host.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);
        // one barrel first, far from the others' count, so the blast's code and effects are warm
        via.CallRpc_destrui_bochka(barrels[0]);
        m.Run(6f);
        barrels = barrels.Skip(1).Where(b => b.IsAlive && !b.GetComponent<Explos_objects>()!.vipolnen).ToList();
        var quiet = Second();
        foreach (var b in barrels) via.CallRpc_destrui_bochka(b);
        var blast = Second();
        m.Run(1f);
        int queries = m.All.Sum(w => w.FindObjectsOfType<Explos_objects>(includeInactive: true).Sum(e => e.Queries));
        int gone = m.All.Min(w => Barrels(w).Count(b => b.GetComponent<Explos_objects>()!.vipolnen));
        Console.WriteLine($"after a warm-up barrel, {barrels.Count} barrels set off in one frame");

        static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        double quietHost = Median(quiet.hostMs), quietFrame = Median(quiet.frameMs);
        Console.WriteLine($"quiet second: median host step {quietHost:F3} ms, median frame {quietFrame:F3} ms");
        Console.WriteLine($"blast second: worst host step {blast.hostMs.Max():F3} ms ({blast.hostMs.Max() / quietHost:F1}x the quiet median), " +
            $"worst frame {blast.frameMs.Max():F3} ms ({blast.frameMs.Max() / quietFrame:F1}x)");
        Console.WriteLine($"barrels gone on every machine: {gone} of {barrels.Count}; overlap queries of the blasts and pushes: {queries} " +
            $"({(double)queries / barrels.Count / m.All.Count():F1} per barrel per machine)");
        return 0;
    }
}
