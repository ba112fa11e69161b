using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>
/// The simulated maze match the monster and combat benches share: the maze with its HUD (on-screen controls
/// hidden), real players on the host and each client, and monsters placed by hand (the spawner is stopped).
/// </summary>
internal static class MazeMatch
{
    public static void Setup(World w, NetworkManager manager)
    {
        w.Scenes.Register(0, "menu", _ => { });
        w.Scenes.Register(2, MazeLevel.SceneName, world =>
        {
            MazeLevel.Build(world);
            var canvas = LevelCanvas.Build(world, new LevelHudOptions { LevelTunes = Array.Empty<string>() });
            OnScreenControls.Build(world, canvas).SetActive(false);
            // as the game's maze scene: cameras clear to the fog's colour, so what lies past the fog is not seen
            world.CreateObject("level_look").AddComponent(new LevelSky { Sky = world.Render.Settings.FogColor });
        });
        manager.PlayerTemplate = PlayerTemplate.Build(w);
    }

    public static SimulatedMatch Start(int clients, bool realSockets = false) =>
        SimulatedMatch.Start(clients, Setup, new MatchOptions { OnlineScene = MazeLevel.SceneName, OfflineScene = "menu", RealSockets = realSockets });

    /// <summary>A match with one real player per machine, each at a portal spot, and no monster yet (over UDP on loopback with <paramref name="realSockets"/>).</summary>
    public static SimulatedMatch StartWithPlayers(int clients, bool realSockets = false)
    {
        var m = Start(clients, realSockets);
        foreach (var w in m.All) m.ManagerOf(w).AddPlayer();
        m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Count == m.All.Count()), 10f);
        m.Run(0.5f);
        m.Host.Find(MazeLevel.SpawnerName)?.GetComponent<Spawn_monstr_multiplay>()?.CancelInvoke();
        foreach (var w in m.All)
        {
            povredit.FindPortalSpot(m.Host, out var at);
            LocalPlayer(w).TurnRealPlayer(at with { Y = 1 });
        }
        m.Run(1f);
        return m;
    }

    /// <summary>Host and three clients, four players that cannot die and <paramref name="monsters"/> monsters chasing for 2 s.</summary>
    public static SimulatedMatch Chase(int monsters)
    {
        var m = StartWithPlayers(3);
        PlayersUndying(m);
        SpawnMonsters(m, monsters);
        m.Run(2f);
        return m;
    }

    /// <summary>Puts every monster a few metres from the player it chases, to close in and crowd round.</summary>
    public static void BringMonstersNear(SimulatedMatch m)
    {
        foreach (var mind in m.Host.FindObjectsOfType<INTELEKT>())
        {
            var target = mind.target_now;
            if (target == null || target == mind.GameObject) continue;
            var off = new Vector3(m.Host.Random.Range(-4f, 4f), 0, m.Host.Random.Range(-4f, 4f));
            mind.GetComponent<Grimhold.Platform.Navigation.NavMeshAgent>()?.Warp(target.Transform.Position + off);
        }
    }

    public static vesk_controlll_network LocalPlayer(World w) =>
        w.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);

    /// <summary>The players take the bites and live: the benches measure steady play, not dying.</summary>
    public static void PlayersUndying(SimulatedMatch m)
    {
        foreach (var w in m.All)
        {
            var health = vesk_controlll_network.BodyOf(LocalPlayer(w).GameObject)?.GetComponent<povredit>();
            if (health != null) health.zdorvrag = 1_000_000_000;
        }
    }

    /// <summary>Spawns <paramref name="count"/> undying monsters at portal spots, the kinds taken in turn.</summary>
    public static List<GameObject> SpawnMonsters(SimulatedMatch m, int count, bool withKnight = true)
    {
        var kinds = MonsterTemplates.Zombies(m.Host).Concat(MonsterTemplates.Mutants(m.Host)).ToList();
        if (withKnight) kinds.Add(MonsterTemplates.Knight(m.Host));
        var spawned = new List<GameObject>(count);
        for (int i = 0; i < count; i++)
        {
            povredit.FindPortalSpot(m.Host, out var at);
            var monster = m.Host.Instantiate(kinds[i % kinds.Count], at with { Y = 1 }, Quaternion.Identity);
            vesk_controlll_network.BodyOf(monster)!.GetComponent<povredit>()!.zdorvrag = 1_000_000_000;
            m.Host.Network.Spawn(monster);
            spawned.Add(monster);
        }
        return spawned;
    }
}
