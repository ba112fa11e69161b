/*
 * Follows the outdoor level's mini-missions from announcement to reward and on to the next
 * mission. The generator lives on the host, and its ggeegg field points to the object whose
 * removal completes the mission. Tests change the host's world, let simulated time pass so the
 * periodic check can notice, then read the banner or tag in either world. Objects are matched
 * between machines by NetId, since each world has its own copies.
 */
using Grimhold.Game.Levelgen;
using Grimhold.Game.Missions;
using Grimhold.Game.Player;
using Grimhold.Game.Tests.Content;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Missions;

/// <summary>The outdoor level's mini-missions in a simulated match of the game's own scene (host and one client).</summary>
public class MissionTests
{
    /// <summary>
    /// Gives an empty string while the banner or its text is missing, so it can be polled from the
    /// first step on.
    /// </summary>
    private static string Banner(World w) => w.Find(vesk_controlll_network.BannerObject)?.GetComponent<Text>()?.Value ?? "";

    /// <summary>
    /// Starts the match with a fixed seed, which makes the drawn missions repeatable. The caller
    /// disposes the match.
    /// </summary>
    private static (SimulatedMatch m, missions_generator d) Match(int seed = 1)
    {
        var m = SimulatedMatch.Start(1, (w, _) => Grimhold.Game.Content.GameScenes.Register(w),
            new MatchOptions { OnlineScene = "3levvv", Seed = seed }, go => go.AddComponent<Grimhold.Game.Session.NetworkManager_Custom>());
        var d = m.Host.FindObjectOfType<missions_generator>()!;
        Assert.NotNull(d);
        Assert.Null(m.Clients[0].FindObjectOfType<missions_generator>()); // host only
        return (m, d);
    }

    /// <summary>
    /// Single makes this a check too: it throws when no living object carries the tag or when more
    /// than one does.
    /// </summary>
    private static GameObject MissionObject(World w) => w.Objects.Single(o => o.IsAlive && o.Tag == missions_generator.MissionTag);

    [Fact]
    public void The_first_mission_is_announced_at_6_s_and_its_reward_is_tagged_on_every_machine()
    {
        var (m, d) = Match();
        using var _ = m;
        // Starting a match may already have used simulated time, so the 6 s are measured from
        // here.
        double start = m.Host.Time.Time;
        Assert.True(m.RunUntil(() => Banner(m.Host).Contains("New mission"), 8));
        Assert.InRange(m.Host.Time.Time - start, 5.9, 6.6);
        Assert.True(m.RunUntil(() => Banner(m.Clients[0]).Contains("New mission"), 2), "banner on the client");
        Assert.True(m.RunUntil(() => m.Clients[0].Objects.Any(o => o.Tag == "mission"), 2), "tag on the client");
        var onHost = MissionObject(m.Host);
        Assert.Same(d.ggeegg, onHost);
        var id = onHost.GetComponent<NetworkIdentity>()!.NetId;
        Assert.Equal("mission", m.Clients[0].Network.FindObject(id)!.Tag);
    }

    [Fact]
    public void Only_the_main_reward_completes_a_mission_and_the_next_one_comes_60_s_later()
    {
        var (m, d) = Match(seed: 3);
        using var _ = m;
        Assert.True(m.RunUntil(() => d.ggeegg != null, 8));
        var main = d.ggeegg!;
        // Picks a living side reward: either another object with the main reward's name or a copy
        // of the mission's random ammo. The && binds tighter than ||, so both halves repeat the
        // test for being alive and not being the main one. First throws if there is no such
        // object.
        var extra = m.Host.Objects.First(o => o.IsAlive && o != main && o.Name == main.Name.Replace("(Clone)", "") + "(Clone)" || o.IsAlive && o != main && d.random_ammo != null && o.Name == d.random_ammo.Name + "(Clone)");
        m.Host.Destroy(extra);
        // The same 10.5 s is enough below to notice the main reward's loss, so silence over this
        // span shows that the extra does not count.
        m.Run(10.5f);
        Assert.DoesNotContain("MISSION COMPLETE", Banner(m.Host));
        m.Host.Destroy(main);
        Assert.True(m.RunUntil(() => Banner(m.Host) == missions_generator.CompleteText, 10.5f));
        double done = m.Host.Time.Time;
        Assert.True(m.RunUntil(() => Banner(m.Host).Contains("New mission"), 62));
        Assert.InRange(m.Host.Time.Time - done, 59.9, 60.6);
    }

    [Fact]
    public void Weapon_missions_never_give_a_pistol_or_an_axe_and_money_missions_place_exactly_two_gold()
    {
        var (m, d) = Match();
        using var _ = m;
        m.Run(0.5f);
        var weapons = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            d.mission_weapon();
            weapons.Add(d.ggeegg!.Name);
            // Drops the completion check after each draw, so none is left pending from the forty
            // missions started in a row.
            d.CancelInvoke(nameof(missions_generator.mission_end_proverka));
        }
        // The first argument is the allowed set and the second the names drawn, so a pistol or an
        // axe would fail. The next line wants at least three of the four kinds, to prove that the
        // draw varies.
        Assert.Subset(new HashSet<string> { "ak47(Clone)", "pulemet(Clone)", "shotgoon(Clone)", "UMP(Clone)" }, weapons);
        Assert.True(weapons.Count >= 3);
        // Gold may already lie in the level, so the mission is judged by the increase.
        int goldBefore = m.Host.Objects.Count(o => o.IsAlive && o.Name == "gold(Clone)");
        d.mission_money();
        Assert.Equal(goldBefore + 2, m.Host.Objects.Count(o => o.IsAlive && o.Name == "gold(Clone)"));
        Assert.Equal("gold(Clone)", d.ggeegg!.Name);
    }

    [Fact]
    public void A_client_that_joins_during_a_mission_learns_the_mission_object_at_the_next_check()
    {
        var (m, d) = Match();
        using var _ = m;
        Assert.True(m.RunUntil(() => d.ggeegg != null, 8));
        // This client joins after the tag was handed out and can learn it only from a later
        // repeat; 11 s leaves time for one check.
        var late = m.AddClient();
        var id = d.ggeegg!.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(m.RunUntil(() => late.Network.FindObject(id)?.Tag == "mission", 11));
    }
}
