/*
 * Runs small matches, a host plus some clients in one process, and checks that a torn-off limb has
 * the same result in each world. A client asks for damage through CallCmd_get_damag_to_chast, or
 * the host announces a break directly through CallRpc_get_perelom_to_chast; the part then acts at
 * its periodic check, so tests must run the match past partofbod.CheckEvery before they look.
 * Breaking hides the part on its owner and leaves a root-level copy, which Part and Loose tell
 * apart. Two tests use a bare World without a match, and the last class plays one long match.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Navigation;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>Limbs tearing off on every machine, what a lost limb does to its owner, the sweep and the corpses.</summary>
public class BodyPartsTests
{
    private static readonly Vector3 At = new(1, 1, 1);

    /// <summary>
    /// Single makes a missing or doubled part fail right here. FindParts has to return switched-off
    /// parts too, because tests ask for the part again after it was torn off.
    /// </summary>
    private static GameObject Part(World w, uint id, string name) => vesk_controlll_network.FindParts(Obj(w, id), name).Single();

    /// <summary>The loose copies of <paramref name="name"/> lying in <paramref name="w"/>.</summary>
    private static List<GameObject> Loose(World w, string name) =>
        w.FindGameObjectsWithTag(MonsterTemplates.PartTag).Where(p => p.Transform.Parent == null && p.Name == name + "(Clone)").ToList();

    [Fact]
    public void A_part_of_30_hit_for_20_then_15_tears_off_at_the_second_hit_on_every_machine_within_0_3_s()
    {
        using var m = Start(2);
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        var me = Own(m.Clients[0]);
        // 20 off a strength of 30 leaves 10, so the arm must hold through the two checks that fit
        // into 0.6 s; the later 15 takes it below zero.
        me.CallCmd_get_damag_to_chast(Obj(m.Clients[0], id), "leftarmik", me.GameObject, 20, At, 1);
        m.Run(0.6f);
        Assert.All(m.All, w => Assert.True(Part(w, id, "leftarmik").ActiveSelf));
        Assert.All(m.All, w => Assert.Empty(Loose(w, "leftarmik")));

        me.CallCmd_get_damag_to_chast(Obj(m.Clients[0], id), "leftarmik", me.GameObject, 15, At, 1);
        // the break message reaches everyone within a step or two; the check runs every 0.3 s
        m.Run(0.1f + partofbod.CheckEvery);
        foreach (var w in m.All)
        {
            var part = Part(w, id, "leftarmik");
            Assert.False(part.ActiveSelf);
            Assert.True(part.GetComponent<partofbod>()!.oneraz);
            var copy = Assert.Single(Loose(w, "leftarmik"));
            // the forearm came along, hanging from the loose arm
            var fore = copy.Transform.Children.Single(c => c.Name == "leftruka");
            // The joint must point at the copy's own body. Tied to the arm left on the monster,
            // the loose forearm would not follow the loose arm.
            Assert.Same(copy.GetComponent<Rigidbody>(), fore.GameObject.GetComponent<CharacterJoint>()!.ConnectedBody);
            Assert.False(copy.GetComponent<Rigidbody>()!.IsKinematic);
            // the copy keeps the size the part had in the world
            Assert.Equal(part.Transform.LossyScale, copy.Transform.LocalScale);
            Assert.Null(copy.GetComponent<partofbod>()!.telo);
        }
        // a further break of the same part does nothing
        Own(m.Host).CallRpc_get_perelom_to_chast(Obj(m.Host, id), "leftarmik", null, 30, At, 1);
        // 0.7 s spans two more checks, time enough for a second copy to show up if the repeated
        // break were acted on.
        m.Run(0.7f);
        Assert.All(m.All, w => Assert.Single(Loose(w, "leftarmik")));
    }

    [Fact]
    public void A_monster_whose_head_is_blown_off_dies_at_its_next_check_whatever_its_health()
    {
        using var m = Start(1);
        uint id = SpawnMonster(m, MonsterTemplates.Knight(m.Host));
        Health(Obj(m.Host, id))!.zdorvrag = 100_000;
        Own(m.Host).CallRpc_get_perelom_to_chast(Obj(m.Host, id), "headik", null, 30, At, 1);
        // Two checks follow one another: the part's check tears the head off, then the health
        // check notices the loss. One full period of both, plus 0.1 s of slack, covers the worst
        // timing.
        m.Run(partofbod.CheckEvery + povredit.CheckEvery + 0.1f);
        Assert.All(m.All, w => Assert.True(Health(Obj(w, id))!.vipolnen));
    }

    [Theory]
    [InlineData("leftnoga")]
    [InlineData("rightlegig")]
    public void A_monster_that_loses_a_leg_crawls_at_0_4_and_every_machine_shows_it(string leg)
    {
        using var m = Start(1);
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb2"));
        Own(m.Host).CallRpc_get_perelom_to_chast(Obj(m.Host, id), leg, null, 30, At, 1);
        m.Run(partofbod.CheckEvery + 0.3f);
        var host = Obj(m.Host, id);
        int crawl = host.GetComponent<Animator>()!.GetInteger(partofbod.Crawl);
        // Two crawl values are accepted on the host, but the client must show the very same one,
        // so a value chosen separately on each machine would not do.
        Assert.InRange(crawl, 1, 2);
        Assert.Equal(partofbod.CrawlSpeed, host.GetComponent<NavMeshAgent>()!.Speed, 3);
        Assert.False(Health(host)!.vipolnen);
        Assert.Equal(crawl, Obj(m.Clients[0], id).GetComponent<Animator>()!.GetInteger(partofbod.Crawl));
        m.Run(0.5f);
        Assert.Equal("polzti", host.GetComponent<Animator>()!.GetCurrentStateName());
    }

    [Theory]
    [InlineData("rightruka", true)]
    [InlineData("rightarmik", true)]
    [InlineData("headik", true)]
    [InlineData("leftnoga", true)]
    [InlineData("leftarmik", false)]
    [InlineData("leftruka", false)]
    public void A_player_dies_of_a_lost_head_leg_or_right_arm_and_lives_without_the_left_arm(string part, bool dies)
    {
        using var m = Start(1);
        var client = m.Clients[0];
        uint me = Own(client).NetId;
        Own(m.Host).CallRpc_get_perelom_to_chast(Obj(m.Host, me), part, null, 30, At, 1);
        // The extra 0.3 s is for the way back: the client decides about the death and the host's
        // copy learns of it by message.
        m.Run(partofbod.CheckEvery + povredit.CheckEvery + 0.3f);
        // the player's own machine decides, and tells the others
        Assert.Equal(dies, Health(Own(client).GameObject)!.vipolnen);
        Assert.Equal(dies, Health(Obj(m.Host, me))!.vipolnen);
        // The limb falls in the surviving cases too, so "lives" can't be the result of a break
        // that never happened.
        Assert.Single(Loose(client, part));
    }

    /// <summary>Parts still on a creature (a loose arm's forearm hangs from the loose arm, not from a creature).</summary>
    private static int OnBodies(World w) => w.FindGameObjectsWithTag(MonsterTemplates.PartTag).Count(p =>
    {
        // Climbs to the topmost ancestor. A limb on a creature ends at the creature's root, which
        // has another tag; a loose arm and the forearm below it end at a root that is itself
        // tagged as a part.
        var t = p.Transform;
        while (t.Parent != null) t = t.Parent;
        return t.GameObject.Tag != MonsterTemplates.PartTag;
    });

    [Fact]
    public void A_sweep_takes_the_loose_limbs_only()
    {
        using var m = Start(0);
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb4"));
        Own(m.Host).CallRpc_get_perelom_to_chast(Obj(m.Host, id), "rightarmik", null, 30, At, 1);
        m.Run(partofbod.CheckEvery + 0.1f);
        Assert.Single(Loose(m.Host, "rightarmik"));
        int attached = OnBodies(m.Host);
        var sweeper = m.Host.FindObjectsOfType<udal_parts_of_body>().Single();
        // (the level's own first sweep, 10 s after its start, is replaced by this one)
        sweeper.CancelInvoke();
        // Calling the sweep by hand also starts the wait for the next one, which the second half
        // of the test measures.
        sweeper.finding_parts();
        m.Host.Step();
        Assert.Empty(Loose(m.Host, "rightarmik"));
        Assert.Equal(attached, OnBodies(m.Host));
        // and sweeps again 120 s later
        Own(m.Host).CallRpc_get_perelom_to_chast(Obj(m.Host, id), "leftarmik", null, 30, At, 1);
        m.Run(partofbod.CheckEvery + 0.1f);
        Assert.Single(Loose(m.Host, "leftarmik"));
        // About 0.4 s have passed since the sweep, so this stops near 119.4 s with the arm still
        // there; the 1.5 s below lead to 120.9 s, past the sweep due at 120 s.
        m.Run(udal_parts_of_body.Every - 1f);
        Assert.Single(Loose(m.Host, "leftarmik"));
        m.Run(1.5f);
        Assert.Empty(Loose(m.Host, "leftarmik"));
    }

    [Fact]
    public void A_part_without_joint_or_body_still_breaks_and_says_so()
    {
        var w = new World(3);
        var root = w.Instantiate(MonsterTemplates.Zombie(w, "zomb1"), new Vector3(0, 1, 0), Quaternion.Identity);
        var head = vesk_controlll_network.FindParts(root, "headik").Single();
        w.Destroy(head.GetComponent<CharacterJoint>());
        w.Destroy(head.GetComponent<Rigidbody>());
        w.Step();
        head.GetComponent<partofbod>()!.Break();
        for (int i = 0; i < 30; i++) w.Step();
        Assert.False(head.ActiveSelf);
        Assert.Contains(w.FindGameObjectsWithTag(MonsterTemplates.PartTag), p => p.Name == "headik(Clone)" && p.Transform.Parent == null);
    }

    [Theory]
    [InlineData("Krokodil(Clone)", 5f)]
    [InlineData("screamer2(Clone)", 5f)]
    [InlineData("zomb1(Clone)", 1f)]
    public void A_corpse_freezes_sinks_and_is_gone_after_5_s(string name, float sinks)
    {
        var w = new World(4);
        var root = w.Instantiate(MonsterTemplates.Zombie(w, "zomb1"), new Vector3(0, 1, 0), Quaternion.Identity);
        // The template is the same zombie in all three cases, so the root's name alone selects a
        // sinking distance of 5 or 1.
        root.Name = name;
        var body = vesk_controlll_network.BodyOf(root)!;
        var shin = vesk_controlll_network.FindParts(root, "leftnoga").Single();
        // Both bodies are set loose first; otherwise the kinematic checks after the step would
        // pass without any freezing.
        body.GetComponent<Rigidbody>()!.IsKinematic = false;
        shin.GetComponent<Rigidbody>()!.IsKinematic = false;
        root.AddComponent<TELOpodZEMLU>();
        w.Step();
        float y0 = root.Transform.Position.Y;
        Assert.True(body.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(shin.GetComponent<Rigidbody>()!.IsKinematic);
        int steps = (int)(4.9f / w.Time.FixedStep);
        for (int i = 0; i < steps; i++) w.Step();
        // Sinking is even over 5 s, so near 4.9 s a corpse that sinks 5 is down by 4.85 to 4.95,
        // and one that sinks 1 by 0.97 to 0.99.
        Assert.InRange(y0 - root.Transform.Position.Y, sinks * 4.85f / 5f, sinks * 4.95f / 5f);
        for (int i = 0; i < 12; i++) w.Step();
        Assert.True(root.IsDestroyed);
    }
}

/// <summary>A whole match: monsters chase the players while limbs are shot off; every machine agrees.</summary>
public class BodyPartsMatchTests
{
    [Fact]
    public void Host_and_three_clients_agree_on_where_the_chasing_monsters_are_and_what_they_lost()
    {
        using var m = Start(3);
        foreach (var w in m.All)
        {
            var health = Health(Own(w).GameObject)!;
            health.zdorvrag = 1_000_000;
        }
        var kinds = MonsterTemplates.Zombies(m.Host).Concat(MonsterTemplates.Mutants(m.Host)).ToList();
        var ids = new List<uint>();
        var from = new List<Vector3>();
        for (int i = 0; i < 30; i++)
        {
            Assert.True(povredit.FindPortalSpot(m.Host, out var at));
            var monster = m.Host.Instantiate(kinds[i % kinds.Count], at with { Y = 1 }, Quaternion.Identity);
            // Set on the host, whose health decides a monster's death. Four players firing for 20
            // s make 80 shots of 35 at the most, far too little to use it up.
            Health(monster)!.zdorvrag = 1_000_000;
            m.Host.Network.Spawn(monster);
            ids.Add(monster.GetComponent<NetworkIdentity>()!.NetId);
            from.Add(monster.Transform.Position);
        }
        // The head is left out because a monster without one dies; losing these arm and leg parts
        // keeps it alive, so it can go on chasing or crawling.
        string[] parts = { "leftarmik", "rightruka", "leftnoga", "rightlegig" };
        // The fixed seed repeats the same targets and limbs from run to run. A skipped shot draws
        // no limb, which shifts the later draws.
        var rng = new Random(5);
        var players = m.All.Select(Own).ToList();
        for (int second = 0; second < 20; second++)
        {
            // each player shoots a random limb of a random monster once a second
            for (int p = 0; p < players.Count; p++)
            {
                // The players list was built from m.All in the same order, so index p gives the
                // world where that player is local, and the target is that world's copy.
                var w = m.All.ElementAt(p);
                var target = w.Network.FindObject(ids[rng.Next(ids.Count)]);
                if (target == null) continue;
                // 35 is above a part's strength of 30, so one hit is enough to tear the limb off.
                players[p].CallCmd_get_damag_to_chast(target, parts[rng.Next(parts.Length)], players[p].GameObject, 35, target.Transform.Position, 1);
            }
            m.Run(1f);
        }
        m.Run(1f);
        foreach (uint id in ids)
        {
            var host = Obj(m.Host, id);
            string missing = Missing(host);
            foreach (var c in m.Clients)
            {
                var copy = Obj(c, id);
                Assert.True(Vector3.Distance(host.Transform.Position, copy.Transform.Position) < 0.5f,
                    $"{host.Name} is {Vector3.Distance(host.Transform.Position, copy.Transform.Position):F2} off on a client");
                Assert.Equal(missing, Missing(copy));
            }
        }
        Assert.Contains(ids, id => Missing(Obj(m.Host, id)).Length > 0);
        // they chased: most of them are far from where they were put
        Assert.True(ids.Select((id, k) => Vector3.Distance(Obj(m.Host, id).Transform.Position, from[k])).Count(d => d > 2f) >= 20);
        foreach (var w in m.All) Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// Lists the switched-off parts in ordinal order, so machines that lost the same limbs give
    /// equal strings whatever order the components come in. includeInactive is needed because a
    /// torn-off part is inactive; a forearm under a lost arm is listed if its own flag is off. An
    /// empty string means nothing is missing.
    /// </summary>
    private static string Missing(GameObject root) => string.Join(",", root.GetComponentsInChildren<partofbod>(includeInactive: true)
        .Where(p => !p.GameObject.ActiveSelf).Select(p => p.GameObject.Name).OrderBy(n => n, StringComparer.Ordinal));
}
