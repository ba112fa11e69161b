using System.Numerics;
using Grimhold.Game.Levelgen;
using Grimhold.Game.Missions;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Missions;

/// <summary>A simulated match of one of the game's level scenes (the host and some clients), for the modes' tests.</summary>
internal static class WavesModeMatch
{
    public static SimulatedMatch Start(string scene, int clients = 1, int seed = 1) =>
        SimulatedMatch.Start(clients, (w, _) => Grimhold.Game.Content.GameScenes.Register(w),
            new MatchOptions { OnlineScene = scene, Seed = seed }, go => go.AddComponent<Grimhold.Game.Session.NetworkManager_Custom>());

    public static string Banner(World w) => w.Find(vesk_controlll_network.BannerObject)?.GetComponent<Text>()?.Value ?? "";

    public static vesk_controlll_network Own(World w) => w.FindObjectsOfType<vesk_controlll_network>().Single(p => p.IsLocalPlayer);

    public static Spawn_monstr_multiplay Spawner(World host) => host.Find("spawn")!.GetComponent<Spawn_monstr_multiplay>()!;

    public static GameObject Map(World host) => host.Find(vesk_controlll_network.GeneratorObject)!;

    public static int Named(GameObject parent, string name) => parent.Transform.Children.Count(c => c.GameObject.IsAlive && c.GameObject.Name == name);

    public static int Alive(World w, string name) => w.Objects.Count(o => o.IsAlive && o.Name == name);

    /// <summary>Every machine's own player steps out of spectating at <paramref name="at"/> and the others hear of it.</summary>
    public static void MakeAllReal(SimulatedMatch m, Vector3 at)
    {
        Assert.True(m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().Any(p => p.IsLocalPlayer)), 5f), "own players");
        int i = 0;
        foreach (var w in m.All.ToList()) Own(w).TurnRealPlayer(at + new Vector3(i++ * 1.5f, 0, 0));
        Assert.True(m.RunUntil(() => m.All.All(w => w.FindObjectsOfType<vesk_controlll_network>().All(p => !p.spectator_noww)), 5f), "real everywhere");
    }

    /// <summary>Host: a monster of the spawner's lists at a free spot, child of "spawn", on every machine.</summary>
    public static GameObject PutMonster(World host, Vector3 at)
    {
        var s = Spawner(host);
        var m = host.Instantiate(s.zomb[0], at, Quaternion.Identity, s.Transform);
        host.Network.Spawn(m);
        return m;
    }
}
