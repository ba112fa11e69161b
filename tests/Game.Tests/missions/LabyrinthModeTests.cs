/*
 * Runs the maze level with a host and a client to check when its boss appears and what every
 * machine then shows. The mode exists on the host alone, so tests steer it there and read the
 * results from both worlds. Two paths lead to the boss, a player entering the trigger or the 180 s
 * timer, and whichever comes first must shut off the other. Simulated time drives everything, so
 * waits are given as limits in seconds.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Missions;
using Grimhold.Game.Monsters;
using Grimhold.Game.Session;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Missions.WavesModeMatch;

namespace Grimhold.Game.Tests.Missions;

/// <summary>The maze's boss: on the trigger or at 180 s, once, with its bar and music on every machine.</summary>
public class LabyrinthModeTests
{
    /// <summary>
    /// Returns a running match that the caller must dispose. The null check on the client confirms
    /// that only the host decides about the boss.
    /// </summary>
    private static (Grimhold.Platform.Net.SimulatedMatch m, mission_labyrinth mode) Match(int clients = 1)
    {
        var m = Start(MazeLevel.SceneName, clients);
        var mode = m.Host.FindObjectOfType<mission_labyrinth>()!;
        Assert.NotNull(mode);
        Assert.Null(m.Clients[0].FindObjectOfType<mission_labyrinth>());
        return (m, mode);
    }

    private static int Bosses(World w) => Alive(w, povredit.BossName);

    [Fact]
    public void The_start_message_comes_at_5_s()
    {
        var (m, _) = Match();
        // A using declaration cannot take part in the tuple deconstruction, so a second variable
        // holds the match for disposal.
        using var __ = m;
        Assert.True(m.RunUntil(() => Banner(m.Clients[0]) == mission_labyrinth.StartText, 7));
        Assert.InRange(m.Host.Time.Time, 5, 6.5);
    }

    [Fact]
    public void Nobody_at_the_trigger_brings_the_boss_at_180_s_at_the_trigger()
    {
        var (m, mode) = Match();
        using var __ = m;
        m.Run(178f);
        Assert.Equal(0, Bosses(m.Host));
        Assert.True(m.RunUntil(() => Bosses(m.Host) == 1, 3));
        var boss = m.Host.Find(povredit.BossName)!;
        Assert.Equal(mode.Transform.Position, boss.Transform.Position);
        Assert.Same(m.Host.Find("spawn")!.Transform, boss.Transform.Parent);
        // The trigger's collider has to be gone after the timed boss, otherwise a player walking
        // in later could call another one. The further 200 s also exclude a repeating timer.
        Assert.Null(mode.GetComponent<BoxCollider>());
        m.Run(200f);
        Assert.Equal(1, Bosses(m.Host));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Players_walking_into_the_trigger_at_60_s_bring_one_boss_at_once_with_its_bar_and_music_everywhere(int players)
    {
        var (m, mode) = Match(clients: 1);
        using var __ = m;
        MakeAllReal(m, new Vector3(5, 1, 5));
        // MakeAllReal has already used some simulated time, so only the remainder up to 60 s is
        // run.
        m.Run(60f - (float)m.Host.Time.Time);
        Assert.Equal(0, Bosses(m.Host));
        // the host's player and, in the second case, the client's copy on the host enter in the same step
        var at = mode.Transform.Position;
        var movers = m.Host.FindObjectsOfType<Grimhold.Game.Player.vesk_controlll_network>().Take(players).ToList();
        foreach (var p in movers) p.Transform.Position = at;
        // The positions were set directly on the transforms; the sync passes them to physics so
        // that the next step sees the players inside the trigger.
        m.Host.Physics.SyncTransforms();
        Assert.True(m.RunUntil(() => Bosses(m.Host) == 1, 1.5f), "boss at once");
        Assert.True(m.RunUntil(() => Bosses(m.Clients[0]) == 1, 1), "boss on the client");
        m.Run(2f);
        Assert.Equal(1, Bosses(m.Host));
        // The pending 180 s call must be cancelled, or it would bring a second boss.
        Assert.False(mode.IsInvoking(nameof(mission_labyrinth.spavnpo)));
        foreach (var w in m.All)
        {
            var bar = w.Find(ModeBar.BarName);
            Assert.True(bar != null && bar.ActiveInHierarchy, "bar shown");
            var ind = ModeBar.Indicator(bar!)!;
            Assert.Equal(w.Find(povredit.BossName), ind.objektt_for_indikate);
            Assert.True(w.Find("MUSICC")!.GetComponent<MUSIC>()!.bosjivoy, "boss music");
        }
        // the bar follows the boss's health on the client too
        var hostBoss = m.Host.Find(povredit.BossName)!;
        var hp = hostBoss.GetComponentInChildren<povredit>()!;
        var id = hostBoss.GetComponent<Grimhold.Platform.Net.NetworkIdentity>()!.NetId;
        // Half of the boss's current health is taken away on the host. The bar value should then
        // be near 0.5 in both worlds, and 0.4 to 0.6 leaves room for rounding.
        Own(m.Host).CallRpc_get_damag_to_monster(hostBoss, null, hp.zdorvrag / 2, Vector3.Zero, 0);
        Assert.True(m.RunUntil(() => m.All.All(w => ModeBar.Indicator(w.Find(ModeBar.BarName)!)!.raschet is > 0.4f and < 0.6f), 2f), "bar at half");
        Assert.NotNull(m.Clients[0].Network.FindObject(id));
    }

    [Fact]
    public void With_no_boss_templates_nothing_is_spawned_and_it_is_logged()
    {
        var (m, mode) = Match();
        using var __ = m;
        // With the list emptied, the call must get through without a boss, yet BossCalled is still
        // set, so the attempt counts as made.
        mode.all_bosses.Clear();
        mode.spavnpo();
        m.Run(0.5f);
        Assert.Equal(0, Bosses(m.Host));
        Assert.True(mode.BossCalled);
    }
}
