/*
 * Runs one explosives scenario per row, in a match of a host and two clients without added delay.
 * Grenades and rockets are requested by client 0 through a command, then followed on the host,
 * where the armed object appears. Barrels are spawned directly and shot by the host's player.
 * Timing is read from the host's clock from the moment the armed object is seen, and damage from
 * the records on the beast's copies.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.ExplosivesFixture;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

public class ExplosivesTableTests
{
    private static readonly Vector3 BeastAt = new(0, 0, 10);

    [Theory]
    [InlineData("barrel shot to 0")]
    [InlineData("grenade beside a monster")]
    [InlineData("rocket into a wall")]
    [InlineData("rocket into open air")]
    [InlineData("thrower leaves mid-fuse")]
    [InlineData("armed grenade shot before its fuse")]
    public void Explosives(string @case)
    {
        var (m, _) = ExplosivesFixture.Start(2);
        using var _m = m;
        var c = m.Clients[0];
        var me = Own(c);
        switch (@case)
        {
            case "barrel shot to 0":
            {
                var a = Spawn(m, MazeTemplates.BarrelName, new Vector3(4, 1.05f, 0));
                var b = Spawn(m, MazeTemplates.BarrelName, new Vector3(6, 1.05f, 0));
                var onHost = Own(m.Host);
                // The first 40 leaves the barrel whole and the second sets it off, so its strength
                // lies above 40 and at most 80.
                onHost.CallCmd_get_untagget(a[m.Host], a[m.Host].Transform.Position, 40);
                m.Step();
                Assert.All(m.All, w => Assert.False(a[w].GetComponent<Explos_objects>()!.vipolnen));
                onHost.CallCmd_get_untagget(a[m.Host], a[m.Host].Transform.Position, 40);
                m.Step();
                Assert.True(a[m.Host].GetComponent<Explos_objects>()!.vipolnen);
                // The neighbour, 2 away, must still be whole in this step: the chain moves on by
                // one barrel per frame.
                Assert.False(b[m.Host].GetComponent<Explos_objects>()!.vipolnen);
                m.Step();
                Assert.True(b[m.Host].GetComponent<Explos_objects>()!.vipolnen, "the second barrel follows in the next frame");
                // Unlike a grenade, a barrel also explodes on the clients' own copies, which may
                // take a little longer.
                Assert.True(m.RunUntil(() => m.All.All(w => a[w].GetComponent<Explos_objects>()!.vipolnen && b[w].GetComponent<Explos_objects>()!.vipolnen), 2f),
                    "both barrels explode on every machine");
                Assert.All(m.All, w => Assert.Contains(w.RootObjects, o => o.Name == MazeTemplates.ExplosionName + "(Clone)"));
                break;
            }
            case "grenade beside a monster":
            {
                var beast = Spawn(m, BeastName, BeastAt);
                // The host's copy of the thrower; object references differ between machines, so
                // each world is compared with its own copy.
                var thrower = Copy(m.Host, me.NetId).GameObject;
                // Released 0.4 above the floor and 0.8 in front of the beast, facing down, which
                // keeps it close by until the fuse ends.
                me.CallCmd_server_im_attaking_grenade(me.GameObject, new Vector3(0, 0.4f, 9.2f), Looking(-Vector3.UnitY));
                Assert.True(m.RunUntil(() => m.Host.FindObjectsOfType<Explos_objects>().Any(e => e.Armed), 2f));
                var grenade = m.Host.FindObjectsOfType<Explos_objects>().Single(e => e.Armed);
                double thrown = m.Host.Time.Time;
                // Up to 2.9 s nothing may be hurt, and the blast must follow within another 0.3 s,
                // which brackets the 3 s fuse.
                Assert.True(m.RunUntil(() => m.Host.Time.Time - thrown >= 2.9, 3f));
                Assert.Empty(HealthOf(beast[m.Host]).Taken);
                Assert.True(m.RunUntil(() => grenade.vipolnen, 0.3f), "the fuse is 3 s");
                m.Run(0.3f);
                foreach (var w in m.All)
                {
                    var credit = Copy(w, me.NetId).GameObject;
                    var taken = HealthOf(beast[w]).Taken.OrderBy(t => t.damage).ToList();
                    // One blast gives three hits on the same health, and the amounts are half,
                    // equal to and double the 110 that each limb's strength loses. They are sorted
                    // because the order of the hits is not part of the rule.
                    Assert.Equal(new[] { 55, 110, 220 }, taken.Select(t => t.damage));
                    Assert.All(taken, t => Assert.Same(credit, t.attacker));
                    Assert.Equal(new[] { 5, 10, 5 }, taken.Select(t => t.push));
                }
                Assert.Equal(new[] { 110 }, PartOf(beast[m.Host], "headik").Lowered);
                Assert.Equal(new[] { 110 }, PartOf(beast[m.Host], "leftarmik").Lowered);
                // Clients get the damage and the effect from the host; a blast run on a client as
                // well would count twice.
                Assert.All(m.Clients, w => Assert.False(w.FindObjectsOfType<Explos_objects>().Any(e => e.vipolnen && e.Name == "grenade(Clone)"), "a client never runs the blast"));
                Assert.Same(thrower, grenade.kto_kinul);
                break;
            }
            case "rocket into a wall":
            {
                // It starts 3 in front of the wall and flies straight at it.
                me.CallCmd_server_pls_launch_rocket(me.GameObject, new Vector3(WallX + 3f, 1.5f, 0), Looking(-Vector3.UnitX));
                Assert.True(m.RunUntil(() => m.Host.FindObjectsOfType<Explos_objects>().Any(e => e.Armed), 2f));
                var rocket = m.Host.FindObjectsOfType<Explos_objects>().Single(e => e.Armed);
                double launched = m.Host.Time.Time;
                Assert.True(m.RunUntil(() => rocket.vipolnen, 1f), "a rocket goes off at its first contact");
                // Far below the 3 s fuse, so the contact must have set it off.
                Assert.InRange(m.Host.Time.Time - launched, 0, 0.3);
                // Shows that it got to the wall and did not burst right after launch.
                Assert.InRange(rocket.Transform.Position.X, WallX - 0.5f, WallX + 1.5f);
                break;
            }
            case "rocket into open air":
            {
                // Flies away from the beast's side of the level with nothing in its path, which
                // leaves the fuse as the cause of the blast.
                me.CallCmd_server_pls_launch_rocket(me.GameObject, new Vector3(0, 1.5f, -2f), Looking(-Vector3.UnitZ));
                Assert.True(m.RunUntil(() => m.Host.FindObjectsOfType<Explos_objects>().Any(e => e.Armed), 2f));
                var rocket = m.Host.FindObjectsOfType<Explos_objects>().Single(e => e.Armed);
                double launched = m.Host.Time.Time;
                m.Run(2.9f);
                Assert.False(rocket.vipolnen);
                Assert.True(m.RunUntil(() => rocket.vipolnen, 0.3f), "it goes off in the air at 3 s");
                Assert.InRange(m.Host.Time.Time - launched, 2.95, 3.1);
                break;
            }
            case "thrower leaves mid-fuse":
            {
                var beast = Spawn(m, BeastName, BeastAt);
                me.CallCmd_server_im_attaking_grenade(me.GameObject, new Vector3(0, 0.4f, 9.2f), Looking(-Vector3.UnitY));
                Assert.True(m.RunUntil(() => m.Host.FindObjectsOfType<Explos_objects>().Any(e => e.Armed), 2f));
                var grenade = m.Host.FindObjectsOfType<Explos_objects>().Single(e => e.Armed);
                m.Run(1f);
                // The thrower leaves about 1 s into the fuse, so the blast comes when its player
                // no longer exists on the host.
                c.Network.StopClient();
                uint gone = me.NetId;
                Assert.True(m.RunUntil(() => m.Host.Network.FindObject(gone) == null, 2f), "the thrower's player is gone on the host");
                Assert.True(m.RunUntil(() => grenade.vipolnen, 2.5f), "the grenade still goes off");
                m.Run(0.3f);
                // The client that left is not checked, since it no longer receives anything.
                foreach (var w in new[] { m.Host, m.Clients[1] })
                {
                    var taken = HealthOf(beast[w]).Taken;
                    Assert.Equal(3, taken.Count);
                    // The damage still counts in full, but with nobody to credit it to.
                    Assert.All(taken, t => Assert.Null(t.attacker));
                }
                Assert.All(new[] { m.Host, m.Clients[1] }, w => Assert.Empty(w.Log.Errors));
                break;
            }
            case "armed grenade shot before its fuse":
            {
                var beast = Spawn(m, BeastName, BeastAt);
                me.CallCmd_server_im_attaking_grenade(me.GameObject, new Vector3(0, 0.4f, 9.2f), Looking(-Vector3.UnitY));
                Assert.True(m.RunUntil(() => m.Host.FindObjectsOfType<Explos_objects>().Any(e => e.Armed), 2f));
                var grenade = m.Host.FindObjectsOfType<Explos_objects>().Single(e => e.Armed);
                m.Run(1f);
                Own(m.Host).CallCmd_get_untagget(grenade.GameObject, grenade.Transform.Position, 60);
                // At most about 1.5 s after arming, so the shot and not the fuse is the cause.
                Assert.True(m.RunUntil(() => grenade.vipolnen, 0.5f));
                // Runs past the moment the fuse would have ended; still three hits means that the
                // grenade did not explode a second time.
                m.Run(3f);
                Assert.Equal(3, HealthOf(beast[m.Host]).Taken.Count);
                break;
            }
        }
    }
}
