/*
 * Sends damage through running matches and checks health, deaths, kill rows and money on the host
 * and the clients. A client's hit goes to the host as a CallCmd, which the host refuses or passes
 * on to the copies. Health drops when the message arrives, but death waits for the next povredit
 * check on the owning machine: the host for a monster, the player's own machine for a player. The
 * other copies follow the death message, so tests run the match between a hit and its result.
 * Money is recorded before a kill so that Gain can measure the difference.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;
using static Grimhold.Game.Tests.Monsters.HealthMatch;
using Maze = Grimhold.Game.Tests.Player.MazeMatch;

namespace Grimhold.Game.Tests.Monsters;

/// <summary>What the combat messages do to creatures: health, parts, the checks, deaths, kills and rewards.</summary>
public class HealthAndDamageTests
{
    private static readonly Vector3 At = new(1, 1, 1);

    [Theory]
    [InlineData("headik", 50)]
    [InlineData("leftarmik", 12)]
    [InlineData("rightnoga", 12)]
    public void A_part_hit_takes_scaled_health_everywhere_and_full_strength_on_the_host(string part, int healthLoss)
    {
        using var m = Start(1);
        var client = m.Clients[0];
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        var me = Own(client);
        // 25 counts double on the head, which makes 50, and half on a limb, where integer division
        // gives 12.
        me.CallCmd_get_damag_to_chast(Obj(client, id), part, me.GameObject, 25, At, 1);
        m.Run(0.3f);

        Assert.Equal(100 - healthLoss, Health(Obj(m.Host, id))!.zdorvrag);
        // The client's copy starts from CopyHealth instead of the real 100, so the same loss is
        // measured from another base.
        Assert.Equal(povredit.CopyHealth - healthLoss, Health(Obj(client, id))!.zdorvrag);
        Assert.Same(me.GameObject, Health(Obj(client, id))!.take_damage_from_this_obj);
        // only the host counts a part's strength down
        Assert.Equal(5, vesk_controlll_network.FindParts(Obj(m.Host, id), part).Single().GetComponent<partofbod>()!.perelom);
        // The client's part keeps its 30 while the host's is down to 30 - 25 = 5, counted with the
        // raw damage and not with the doubled or halved one.
        Assert.Equal(30, vesk_controlll_network.FindParts(Obj(client, id), part).Single().GetComponent<partofbod>()!.perelom);
    }

    [Fact]
    public void A_part_whose_strength_runs_out_breaks_on_every_machine_and_an_unknown_part_only_hurts()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb2"));
        var me = Own(client);
        // 20 and 15 together exceed the strength of 30, so the second hit breaks the leg. The name
        // "tail" matches no part, yet its 30 still costs health at the limb rate.
        me.CallCmd_get_damag_to_chast(Obj(client, id), "leftnoga", me.GameObject, 20, At, 1);
        me.CallCmd_get_damag_to_chast(Obj(client, id), "leftnoga", me.GameObject, 15, At, 1);
        me.CallCmd_get_damag_to_chast(Obj(client, id), "tail", me.GameObject, 30, At, 1);
        m.Run(0.3f);
        // broken everywhere: torn off, its strength reset to what a loose limb keeps
        foreach (var w in m.All)
            Assert.True(vesk_controlll_network.FindParts(Obj(w, id), "leftnoga").Single().GetComponent<partofbod>()!.oneraz);
        // 20, 15 and 30 halved are 10, 7 and 15, so 32 in all, which leaves 68.
        Assert.Equal(100 - 10 - 7 - 15, Health(Obj(m.Host, id))!.zdorvrag);
        Assert.All(vesk_controlll_network.BodyOf(Obj(m.Host, id))!.GetComponentsInChildren<partofbod>(),
            p => Assert.True(p.GameObject.Name == "leftnoga" || p.perelom == 30, p.GameObject.Name));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(8000)] // stronger than a copy's 5000: the copy must still wait for the owner
    public void A_client_copy_of_a_monster_dies_only_when_the_hosts_death_message_arrives(int health)
    {
        using var m = Start(1);
        var client = m.Clients[0];
        // The health is set on the template in both worlds before the spawn, so that host and
        // client start from the same changed template.
        foreach (var w in m.All) MonsterTemplates.Knight(w).GetComponentInChildren<povredit>(includeInactive: true)!.zdorvrag = health;
        uint id = SpawnMonster(m, MonsterTemplates.Knight(m.Host));
        var host = Own(m.Host);
        var hostCopy = Health(Obj(m.Host, id))!;
        var clientCopy = Health(Obj(client, id))!;
        // the host keeps it alive for now: the hits land on every copy, the owner's health is raised in between
        int hit = health / 4 + 1500;
        // Four hits of 1525 or 3500 add up to 6100 or 14000, more than a copy's 5000 and more than
        // the monster's own health. The client's number therefore falls below zero and its copy
        // must live on all the same, while the raise to 1,000,000 before each hit keeps the host's
        // alive.
        for (int k = 0; k < 4; k++)
        {
            hostCopy.zdorvrag = Math.Max(hostCopy.zdorvrag, 1_000_000);
            host.CallRpc_get_damag_to_monster(Obj(m.Host, id), host.GameObject, hit, At, 1);
            m.Run(0.3f);
        }
        m.Run(1f);
        Assert.False(clientCopy.vipolnen);
        Assert.False(hostCopy.vipolnen);

        hostCopy.zdorvrag = 0;
        Assert.True(m.RunUntil(() => clientCopy.vipolnen, 3f), "the copy did not follow the host's death message");
        Assert.False(Obj(client, id).GetComponentInChildren<povredit>()!.GetComponent<Rigidbody>()!.IsKinematic);
        // Ann, the host's player, is named because her hits were the last before the health was
        // set to 0, and the death must be logged once.
        Assert.Equal(1, Lines(client, "knight(Clone) was killed by Ann"));
    }

    [Fact]
    public void A_player_at_30_hit_for_30_dies_at_the_next_check_and_every_copy_follows()
    {
        using var m = Start(2);
        var client = m.Clients[0];
        var me = Own(client);
        // The id is kept by value because the player's object is destroyed later on, and the
        // lookup at the end still needs it.
        uint myId = me.NetId;
        var health = Health(me.GameObject)!;
        health.zdorvrag = 30;
        m.Run(0.6f);
        var money = Money(m);
        uint zombie = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb3"));
        // a bite: the host hurts the player on every machine, naming the monster
        var host = Own(m.Host);
        host.CallRpc_get_blood_from_monster(Copy(m.Host, me.NetId).GameObject, At);
        host.CallRpc_get_damag_to_monster(Copy(m.Host, me.NetId).GameObject, Obj(m.Host, zombie), 30, At, 1);
        Assert.True(m.RunUntil(() => health.zdorvrag == 0, 1f));
        // Health at 0 is not yet a death: vipolnen is set by the next check, so the two moments
        // are waited for separately.
        Assert.False(health.vipolnen);
        Assert.True(m.RunUntil(() => health.vipolnen, 0.6f), "no death at the next check");
        Assert.True(me.GetComponent<inventar>()!.igrokdead);
        Assert.False(me.Enabled);
        Assert.Equal(0f, client.Find("zdorov")!.GetComponent<Image>()!.FillAmount);
        Assert.True(m.RunUntil(() => m.All.All(w => Health(Copy(w, me.NetId).GameObject)!.vipolnen), 3f), "copies did not die");
        m.Run(1f);
        foreach (var w in m.All)
        {
            Assert.Equal(1, Lines(w, "Bo was killed by zomb3(Clone)"));
            Assert.Empty(Board(w)); // a monster earns nothing
        }
        Assert.All(money.Keys, i => Assert.Equal(0, Gain(money, i)));
        m.Run(4f);
        Assert.True(client.Find("meninGameEndin")!.ActiveSelf);
        Assert.Equal("You are dead!", client.Find("ochki")!.GetComponent<Grimhold.Game.Session.STATISTIKA>()!.zagolov!.Value);
        // the corpse sinks and goes on every machine; 13 s after the death the player is a spectator again
        m.Run(9.5f);
        // The pattern accepts null as well as a destroyed object, so a world may have dropped the
        // id or may still hold the dead entry.
        Assert.All(m.All, w => Assert.True(w.Network.FindObject(myId) is not { IsDestroyed: false }));
        Assert.NotNull(client.Find("SPECTATOR"));
        Assert.All(m.All, w => Assert.Empty(w.Log.Errors));
    }

    [Fact]
    public void Three_hits_between_two_checks_give_one_pain_one_kick_and_one_splash()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        var me = Own(client);
        var health = Health(me.GameObject)!;
        var tic = me.GetComponent<inventar>()!.tic!;
        tic.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
        var voice = health.zvuk!;
        int plays = voice.PlayCount;
        var fade = client.Find("forfade")!;
        // No step runs between the three calls, so no check can fall in the middle. Health drops
        // by all 15, but the check that follows reacts to them as one hit.
        health.TakeDamage(null, 5, 1);
        health.TakeDamage(null, 5, 1);
        health.TakeDamage(null, 5, 1);
        m.Run(0.55f);
        Assert.Equal(85, health.zdorvrag);
        Assert.Equal(plays + 1, voice.PlayCount);
        Assert.Single(fade.Transform.Children, c => c.Name == "bloodplayer(Clone)");
        // A single kick of 10 turns 30 into 20; one kick per hit would have ended at 0.
        Assert.Equal(20f, tic.Transform.LocalEulerAngles.X, 2);
        Assert.Equal(0.85f, client.Find("zdorov")!.GetComponent<Image>()!.FillAmount, 3);
        // the splash fades and goes
        m.Run(3.5f);
        Assert.DoesNotContain(fade.Transform.Children, c => c.Name == "bloodplayer(Clone)");
    }

    /// <summary>
    /// Pitches of 10 and 357 go down by 10, to 0 and 347, while 70 and 340 stay as they are, so the
    /// kick applies to a band around the level view and not beyond it on either side.
    /// </summary>
    [Theory]
    [InlineData(70f, 70f)]
    [InlineData(10f, 0f)]
    [InlineData(357f, 347f)]
    [InlineData(340f, 340f)]
    public void A_hurt_player_looking_far_down_gets_no_kick_otherwise_the_view_jumps_10_degrees_up(float pitch, float after)
    {
        using var m = Start(0);
        var me = Own(m.Host);
        var tic = me.GetComponent<inventar>()!.tic!;
        tic.Transform.LocalEulerAngles = new Vector3(pitch, 0, 0);
        Health(me.GameObject)!.TakeDamage(null, 1, 1);
        m.Run(0.55f);

        // Brings the angle into the range from 0 up to 360, then reads values just below 360 as
        // slightly negative: 359.98 becomes -0.02 and compares equal to 0 at one decimal.
        float x = ((tic.Transform.LocalEulerAngles.X % 360f) + 360f) % 360f;
        Assert.Equal(after, x > 359.9f ? x - 360f : x, 1);
    }

    [Fact]
    public void A_player_who_kills_a_knight_gets_the_row_everywhere_and_the_money_on_its_own_machine()
    {
        using var m = Start(2);
        var killer = Own(m.Clients[0]);
        uint knight = SpawnMonster(m, MonsterTemplates.Knight(m.Host));
        // 60 on the body and 25 doubled on the head make 110, enough for a health of 100; neither
        // hit would do it alone.
        Health(Obj(m.Host, knight))!.zdorvrag = 100;
        var money = Money(m);
        killer.CallCmd_get_damag_to_monster(Obj(m.Clients[0], knight), killer.GameObject, 60, At, 2);
        killer.CallCmd_get_damag_to_chast(Obj(m.Clients[0], knight), "headik", killer.GameObject, 25, At, 2);
        Assert.True(m.RunUntil(() => m.All.All(w => Health(Obj(w, knight))!.vipolnen), 3f), "the knight did not die everywhere");
        m.Run(0.5f);
        foreach (var w in m.All)
        {
            Assert.Equal("Bo:0/1/0/50", BoardText(w));
            Assert.Equal(1, Lines(w, "knight(Clone) was killed by Bo"));
            // The 50 may show up on one inventory, the killer's own on the killer's own machine.
            // Bo's copies in the other worlds keep their money unchanged.
            foreach (var p in Maze.Players(w))
                Assert.Equal(p.IsLocalPlayer && w == m.Clients[0] ? 50 : 0, Gain(money, p.GetComponent<inventar>()!));
        }
        // the corpse burns after 5 s and is gone 5 s after that
        m.Run(5f);
        Assert.NotNull(Obj(m.Clients[1], knight).GetComponentInChildren<TELOpodZEMLU>() ?? Obj(m.Clients[1], knight).GetComponent<TELOpodZEMLU>());
        Assert.Contains(vesk_controlll_network.BodyOf(Obj(m.Clients[1], knight))!.Transform.Children, c => c.Name == MonsterTemplates.CorpseFireName + "(Clone)");
        // 0.5, 5 and 5.5 s reach 11 s after the death, past the 10 s that a corpse lasts.
        m.Run(5.5f);
        Assert.All(m.All, w => Assert.True(w.Network.FindObject(knight) is not { IsDestroyed: false }));
    }

    [Fact]
    public void A_kill_whose_killer_is_the_victim_gives_no_row_and_no_reward()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        var me = Own(client);
        var health = Health(me.GameObject)!;
        var money = Money(m);
        // no message names an attacker: the default attacker is the player's own root
        health.zdorvrag = 0;
        // The zero is set on the player's own machine, which decides about this death; the host's
        // copy follows from the message.
        Assert.True(m.RunUntil(() => m.All.All(w => Health(Copy(w, me.NetId).GameObject)!.vipolnen), 3f));
        m.Run(0.5f);
        foreach (var w in m.All)
        {
            Assert.Empty(Board(w));
            Assert.Equal(1, Lines(w, "Bo was killed by Bo"));
        }
        Assert.All(money.Keys, i => Assert.Equal(0, Gain(money, i)));
    }

    [Fact]
    public void A_client_that_announces_its_own_death_again_and_again_gets_one_death_and_no_self_reward()
    {
        using var m = Start(2);
        var me = Own(m.Clients[0]);
        var other = Copy(m.Clients[0], Own(m.Clients[1]).NetId);
        var rpcs = RecordRpcs(m);
        var money = Money(m);
        // Of these 105 announcements the first is accepted and settles the death. The five that
        // name another player come too late to bring a row or a reward.
        for (int k = 0; k < 100; k++) me.CallCmd_serv_please_say_it(me.GameObject, me.GameObject, "");
        for (int k = 0; k < 5; k++) me.CallCmd_serv_please_say_it(me.GameObject, other.GameObject, "");
        m.Run(0.5f);
        foreach (var w in m.All)
        {
            Assert.Empty(Board(w));
            Assert.Equal(1, Lines(w, "Bo was killed by Bo"));
        }
        Assert.All(money.Keys, i => Assert.Equal(0, Gain(money, i)));
        Assert.DoesNotContain("Rpc_nagrada_igroku", rpcs);
        // every repeat refused and counted on the sender's connection; the log itself stays bounded
        Assert.Equal(104, m.Host.Network.Connections.Values.Sum(c => c.CommandsRefused));
        // At least one refusal must be in the log, but fewer than 104 will do, so the log may
        // limit repeated lines.
        Assert.InRange(m.Host.Log.Count("was already announced"), 1, 104);
    }

    [Theory]
    [InlineData("damage -5")]
    [InlineData("NaN point")]
    [InlineData("negative push")]
    [InlineData("part damage -1")]
    [InlineData("infinite part point")]
    [InlineData("NaN grenade rotation")]
    [InlineData("infinite rocket position")]
    [InlineData("negative burn time")]
    [InlineData("NaN fire position")]
    [InlineData("killing blow on a monster")]
    [InlineData("head hit worth a killing blow")]
    [InlineData("ricochet damage -3")]
    public void Implausible_hits_from_a_client_are_refused_and_logged(string what)
    {
        using var m = Start(1);
        var client = m.Clients[0];
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb4"));
        var me = Own(client);
        var monster = Obj(client, id);
        var nan = new Vector3(float.NaN, 0, 0);
        // Recording starts after the spawn, so the list holds what the bad command leads to. It
        // must stay empty: the host has to refuse before any message goes out to the copies.
        var rpcs = RecordRpcs(m);
        switch (what)
        {
            case "damage -5": me.CallCmd_get_damag_to_monster(monster, me.GameObject, -5, At, 1); break;
            case "NaN point": me.CallCmd_get_damag_to_monster(monster, me.GameObject, 5, nan, 1); break;
            case "negative push": me.CallCmd_get_damag_to_monster(monster, me.GameObject, 5, At, -1); break;
            case "part damage -1": me.CallCmd_get_damag_to_chast(monster, "headik", me.GameObject, -1, At, 1); break;
            case "infinite part point": me.CallCmd_get_damag_to_chast(monster, "headik", me.GameObject, 5, new Vector3(0, float.PositiveInfinity, 0), 1); break;
            case "NaN grenade rotation": me.CallCmd_server_im_attaking_grenade(me.GameObject, At, new Quaternion(float.NaN, 0, 0, 1)); break;
            case "infinite rocket position": me.CallCmd_server_pls_launch_rocket(me.GameObject, new Vector3(float.NegativeInfinity, 0, 0), Quaternion.Identity); break;
            case "negative burn time": me.CallCmd_spawn_fire(At, -4, null); break;
            case "NaN fire position": me.CallCmd_spawn_fire(nan, 4, null); break;
            case "killing blow on a monster": me.CallCmd_get_damag_to_monster(monster, me.GameObject, 6000, At, 1); break;
            // 3000 on the head doubles to 6000, the same loss as the blow in the case above.
            case "head hit worth a killing blow": me.CallCmd_get_damag_to_chast(monster, "headik", me.GameObject, 3000, At, 1); break;
            case "ricochet damage -3": me.CallCmd_get_untagget(null, At, -3); break;
        }
        m.Run(1f);
        Assert.Empty(rpcs);
        Assert.Contains(m.Host.Log.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        Assert.All(m.All, w => Assert.False(Health(Obj(w, id))!.vipolnen));
        Assert.Equal(100, Health(Obj(m.Host, id))!.zdorvrag);
    }

    [Fact]
    public void A_clients_push_is_cut_down_and_damage_to_nothing_does_nothing()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        var me = Own(client);
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        // the strongest blow a client without a weapon in hand may claim (the axe's)
        me.CallCmd_get_damag_to_monster(Obj(client, id), me.GameObject, vesk_controlll_network.AxeDamage, At, 1);
        me.CallCmd_get_damag_to_monster(null, me.GameObject, 10, At, 1);
        me.CallCmd_get_damag_to_chast(null, "headik", me.GameObject, 10, At, 1);
        // One axe blow is enough for this zombie. The two hits on null must neither stop the match
        // nor leave an error in a log.
        Assert.True(m.RunUntil(() => m.All.All(w => Health(Obj(w, id))!.vipolnen), 3f));
        // Two seconds let the body fall, yet stay within the 5 s after which a corpse is frozen
        // and would no longer answer a push.
        m.Run(2f);
        Assert.Empty(m.Host.Log.Errors);
        Assert.Empty(client.Log.Errors);
        // a hit on the corpse pushes it with the cut-down force (50 × 8 on a body of 40), not a million × 8
        var body = vesk_controlll_network.BodyOf(Obj(m.Host, id))!.GetComponent<Rigidbody>()!;
        me.CallCmd_get_damag_to_monster(Obj(client, id), me.GameObject, 1, At, 1_000_000);
        float fastest = 0;
        // The message takes some steps to arrive and the speed changes afterwards, so the peak
        // over 30 steps is kept instead of one reading.
        for (int k = 0; k < 30; k++) { m.Step(); fastest = Math.Max(fastest, body.Velocity.Length()); }
        // A push of 50 × 8 = 400 on a mass of 40 gives a speed of about 10, in the middle of the
        // range; the claimed million would give 200,000.
        Assert.InRange(fastest, 5f, 15f);
    }

    /// <summary>
    /// Doubling would wrap at both ends of int, so a head hit stops at the limit. Halving a limb's
    /// damage can't overflow, and int.MinValue / 2 is exact.
    /// </summary>
    [Theory]
    [InlineData("headik", int.MaxValue, int.MaxValue)]
    [InlineData("headik", int.MinValue, int.MinValue)]
    [InlineData("leftarmik", int.MinValue, int.MinValue / 2)]
    public void Part_damage_saturates_instead_of_wrapping(string part, int damage, int scaled) =>
        Assert.Equal(scaled, vesk_controlll_network.PartDamage(part, damage));

    [Fact]
    public void A_monster_that_dies_where_no_player_object_exists_sends_nothing_and_still_falls()
    {
        var w = new World { ThrowComponentExceptions = true };
        var zombie = w.Instantiate(MonsterTemplates.Zombie(w, "zomb1"), new Vector3(0, 1, 0), Quaternion.Identity);
        w.Step();
        var health = Health(zombie)!;
        Assert.True(health.vladelec); // offline, this world is its own host
        // Damage equal to the full health and no attacker: the next check finds 0 and must carry
        // the death through without a player object to send from.
        health.TakeDamage(null, 100, 1);
        w.Run(0.6f);
        Assert.True(health.vipolnen);
        Assert.False(health.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Empty(w.Log.Errors);
        w.Run(5f);
        Assert.NotNull(zombie.GetComponent<TELOpodZEMLU>());
        // The corpse lies for about 5 s and sinks for 5 more, so 0.6, 5 and 5.2 s together reach
        // past its end.
        w.Run(5.2f);
        Assert.True(zombie.IsDestroyed);
    }

    [Fact]
    public void Health_arithmetic_saturates()
    {
        var w = new World { ThrowComponentExceptions = true };
        var o = w.CreateObject("x");
        var h = o.AddComponent<povredit>();
        h.zdorvrag = -2_000_000_000;
        // -2,000,000,000 minus 1,000,000,000 would wrap to a positive number and make a dying
        // creature healthy, so the result must stop at int.MinValue.
        h.TakeDamage(null, 1_000_000_000, int.MaxValue);
        Assert.Equal(int.MinValue, h.zdorvrag);
        var part = o.AddComponent<partofbod>();
        part.perelom = int.MinValue + 5;
        Assert.True(part.LowerStrength(10));
        Assert.Equal(int.MinValue, part.perelom);
    }

    [Fact]
    public void A_health_bar_on_a_client_shows_the_owners_share()
    {
        using var m = Start(1);
        var client = m.Clients[0];
        uint id = SpawnMonster(m, MonsterTemplates.Zombie(m.Host, "zomb1"));
        var bar = UiFactory.Element(client.Find("Canvas_prefab")!, "boss_bar", UiFactory.Anchor.Top, Vector2.Zero, new Vector2(300, 20));
        bar.AddComponent(new Image { Type = ImageType.Filled, FillAmount = 1f });
        bar.AddComponent(new indikator_zdorovia { objektt_for_indikate = Obj(client, id) });
        m.Run(1.2f);
        var me = Own(client);
        me.CallCmd_get_damag_to_monster(Obj(client, id), me.GameObject, 40, At, 1);
        m.Run(1f);
        // 40 off 100 leaves the owner 0.6. The client's own copy went from 5000 to 4960, which
        // would show as 0.992, so the bar has to take its share from the host's health.
        Assert.Equal(0.6f, bar.GetComponent<Image>()!.FillAmount, 3);
        Assert.Equal(0.6f, Health(Obj(m.Host, id))!.HealthFraction, 3);
    }
}
