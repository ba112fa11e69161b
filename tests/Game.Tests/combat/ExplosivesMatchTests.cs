/*
 * Checks that explosions come out the same on the host and on two clients despite network delay.
 * One test throws a grenade from a client and the other sets off a row of barrels beside two
 * beasts. Both wait for the blast, let the match run on so that late messages arrive, and then
 * compare each client's record with the host's.
 */
using System.Numerics;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Content;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.ExplosivesFixture;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

/// <summary>A host and two clients 150 ms apart.</summary>
public class ExplosivesMatchTests
{
    private const double Latency = 0.15;

    [Fact]
    public void A_clients_grenade_goes_off_on_the_host_only_and_every_client_shows_it()
    {
        var (m, _) = ExplosivesFixture.Start(2, Latency);
        using var _m = m;
        var beast = Spawn(m, BeastName, new Vector3(0, 0, 10));
        var me = Own(m.Clients[0]);
        me.CallCmd_server_im_attaking_grenade(me.GameObject, new Vector3(0, 0.4f, 9.2f), Looking(-Vector3.UnitY));
        // Arming is watched on the host, whose copy is the one that explodes; the command needs
        // time to get there.
        Assert.True(m.RunUntil(() => m.Host.FindObjectsOfType<Explos_objects>().Any(e => e.Armed), 2f));
        var grenade = m.Host.FindObjectsOfType<Explos_objects>().Single(e => e.Armed);
        uint id = grenade.GetComponent<NetworkIdentity>()!.NetId;
        Assert.True(m.RunUntil(() => grenade.vipolnen, 3.5f));
        Assert.True(m.RunUntil(() => m.Clients.All(c => c.RootObjects.Any(o => o.Name == MazeTemplates.ExplosionName + "(Clone)")), 2f),
            "every client shows the blast");
        m.Run(0.5f);
        foreach (var c in m.Clients)
        {
            var copy = c.Network.FindObject(id)?.GetComponent<Explos_objects>();
            // The client's copy may already be removed by now, which is as good as one that has
            // not exploded.
            Assert.True(copy == null || !copy.vipolnen, "a client's copy never runs the blast");
            // Sorted, because the hits may be recorded in a different order on each machine.
            Assert.Equal(HealthOf(beast[m.Host]).Taken.Select(t => t.damage).OrderBy(d => d), HealthOf(beast[c]).Taken.Select(t => t.damage).OrderBy(d => d));
        }
        // Body, head and arm each pass on one hit.
        Assert.Equal(3, HealthOf(beast[m.Host]).Taken.Count);
    }

    [Fact]
    public void After_a_barrel_chain_every_machine_has_the_same_limbs_and_the_same_damage()
    {
        var (m, _) = ExplosivesFixture.Start(2, Latency);
        using var _m = m;
        var beasts = new[] { Spawn(m, BeastName, new Vector3(0, 0, 10)), Spawn(m, BeastName, new Vector3(5, 0, 10)) };
        // Barrels stand 1.5 apart from x 0.5 to 5, passing both beasts at x 0 and 5, so the blast
        // has to travel from one to the next.
        var barrels = new[] { 0.5f, 2f, 3.5f, 5f }.Select(x => Spawn(m, MazeTemplates.BarrelName, new Vector3(x, 1.05f, 10.6f))).ToList();
        var first = barrels[0][m.Host];
        // One hit of 50 is enough to set a barrel off.
        Own(m.Host).CallCmd_get_untagget(first, first.Transform.Position, 50);
        Assert.True(m.RunUntil(() => m.All.All(w => barrels.All(b => b[w].GetComponent<Explos_objects>()?.vipolnen == true)), 3f), "the chain reaches every barrel everywhere");
        m.Run(1f);
        foreach (var beast in beasts)
        {
            var host = beast[m.Host];
            var broken = Limbs(host);
            // Without a broken limb on the host, the comparison below could pass with nothing
            // broken anywhere.
            Assert.Contains(true, broken);
            Assert.True(HealthOf(host).Taken.Sum(t => t.damage) >= 220, "two blasts reach each beast");
            foreach (var c in m.Clients)
            {
                Assert.Equal(broken, Limbs(beast[c]));
                Assert.Equal(HealthOf(host).Taken.Sum(t => t.damage), HealthOf(beast[c]).Taken.Sum(t => t.damage));
            }
        }
    }

    private static bool[] Limbs(GameObject beast) => new[] { PartOf(beast, "headik").Broken, PartOf(beast, "leftarmik").Broken };
}
