using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

/// <summary>A host and two clients: one client's shot travels to the host and shows on the other machines.</summary>
public class WeaponMatchTests
{
    [Fact]
    public void A_clients_head_shot_reaches_the_host_and_its_flash_shows_in_the_shooters_hands_on_the_other_machines()
    {
        var (m, sent) = WeaponFixture.Start(2);
        using var _ = m;
        var shooterWorld = m.Clients[0];
        var me = Own(shooterWorld);
        uint shooterId = me.NetId;
        var inv = me.GetComponent<inventar>()!;
        inv.patrpist = 30;
        var wp = Draw(shooterWorld, me, "pistolet");
        me.CallCmd_ihave_this_weap_for_animati(me.GameObject, wp.fullname, 1);
        WaitReady(m, wp);

        // the weapon is in the shooter's hands on the other machines, ready to show its shot
        var others = new[] { m.Host, m.Clients[1] };
        var theirs = others.Select(w => vesk_controlll_network.WeaponInHands(Copy(w, shooterId).GameObject)).ToList();
        foreach (var held in theirs)
        {
            Assert.NotNull(held);
            Assert.Equal("pistolet(Clone)", held!.Name);
            Assert.Same(held.sound_of_shoot, held.GetComponent<AudioSource>()!.Clip);
            Assert.False(held.pula_v_stvole); // a copy in another player's hands never fires
            Assert.Equal(ShotRays.CarriedLayer, held.GameObject.Layer);
        }
        var plays = theirs.Select(h => h!.GetComponent<AudioSource>()!.PlayCount).ToList();
        var ownSource = wp.GetComponent<AudioSource>()!;
        int ownPlays = ownSource.PlayCount;

        sent.Clear();
        wp.shoooot_weapon();
        wp.kurok_off();
        m.Run(0.05f);

        // on the host: the shot first, then the hit on the head with the shooter, the damage, the point and the push
        Assert.Equal(new[] { "Cmd_i_sdelal_vistrel", "Cmd_get_damag_to_chast" }, sent.Select(s => s.Name));
        var hostShooter = Copy(m.Host, shooterId).GameObject;
        Assert.Same(hostShooter, sent[0].Args[0]);
        var target = TargetIn(m.Host)!;
        var a = sent[1].Args;
        Assert.Same(target, a[0]);
        Assert.Equal("headik", a[1]);
        Assert.Same(hostShooter, a[2]);
        Assert.Equal(wp.damagee, a[3]);
        var point = (Vector3)a[4]!;
        Assert.Equal(HeadCentre.Z - HeadSize / 2, point.Z, 3);
        Assert.InRange(point.Y, HeadCentre.Y - HeadSize / 2, HeadCentre.Y + HeadSize / 2);
        Assert.Equal(wp.sila_tolchka, a[5]);

        // the host's answer: twice the damage on the head on every machine, the full damage off the head's strength on the host
        foreach (var w in m.All)
        {
            var health = TargetIn(w)!.GetComponentInChildren<TestHealth>()!;
            var taken = Assert.Single(health.Taken);
            Assert.Equal((Copy(w, shooterId).GameObject, wp.damagee * 2, wp.sila_tolchka), taken);
        }
        Assert.Equal(new[] { wp.damagee }, target.GetComponentsInChildren<TestPart>().Single(p => p.Name == "headik").Lowered);

        // the flash shows on the other machines only: light, sound and flame of the copy in the shooter's hands
        for (int i = 0; i < others.Length; i++)
        {
            var held = theirs[i]!;
            Assert.True(held.GetComponent<Light>()!.On, $"no muzzle light on machine {i}");
            Assert.True(held.dulo_flame!.GetComponent<ParticleSystem>()!.IsRunning);
            Assert.Equal(plays[i] + 1, held.GetComponent<AudioSource>()!.PlayCount);
        }
        Assert.Equal(ownPlays + 1, ownSource.PlayCount); // the shooter's own weapon played its shot once, locally

        // blood on every machine, stuck to the target's body, and gone when its particles end
        foreach (var w in m.All)
        {
            var body = TargetIn(w)!.Transform.GetChild(0).GetChild(0);
            Assert.Contains(body.Children, ch => ch.Name == WeaponKinds.Blood + "(Clone)");
        }
        m.Run(0.3f);
        Assert.All(theirs, h => Assert.False(h!.GetComponent<Light>()!.On));
        m.Run(1.5f);
        foreach (var w in m.All)
            Assert.DoesNotContain(TargetIn(w)!.Transform.GetChild(0).GetChild(0).Children, ch => ch.Name == WeaponKinds.Blood + "(Clone)");
    }

    [Fact]
    public void A_fire_the_host_spawns_burns_as_long_as_it_is_told_on_every_machine_and_then_goes_everywhere()
    {
        var (m, _) = WeaponFixture.Start(2);
        using var _m = m;
        var me = Own(m.Clients[0]);
        me.CallCmd_spawn_fire(new Vector3(2, 0, 2), 2, null);
        static int Fires(World w) => w.Objects.Count(o => o.IsAlive && o.Name == WeaponKinds.FireBall + "(Clone)");
        Assert.True(m.RunUntil(() => m.All.All(w => Fires(w) == 1), 2f), "the fire did not reach every machine");
        m.Run(1.2f); // longer than a fire ball's flight: it burns on
        Assert.All(m.All, w => Assert.Equal(1, Fires(w)));
        m.Run(1.5f); // its two seconds and the last flames are over: the host removes it from every machine
        Assert.All(m.All, w => Assert.Equal(0, Fires(w)));
    }
}
