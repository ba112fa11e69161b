/*
 * Checks burning and spitting: how long fire lasts, whom it hurts, whether it follows its victim,
 * and what spit does on contact. Ball launches a fire ball that exists on one machine, and its
 * effect on others is then seen through commands and the host's damage records. Spit builds a
 * projectile on the host that the tests push forward by hand, one step at a time. Most scenarios
 * rely on the beast standing at z 10, with its body at height 0.9 and its head at 1.45.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Combat.Explosives;
using Grimhold.Game.Content;
using Grimhold.Game.Monsters;
using Grimhold.Game.Player;
using Grimhold.Platform.Net;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Scene;
using Xunit;
using static Grimhold.Game.Tests.Combat.ExplosivesFixture;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

public class FireAndSpitTableTests
{
    private static readonly Vector3 BeastAt = new(0, 0, 10);

    /// <summary>A fire ball of the shooter's own, as the flame thrower makes it, flying at <paramref name="speed"/>.</summary>
    private static GameObject Ball(World w, Vector3 at, Vector3 velocity)
    {
        // Taken from the shooter's own inventory list, so the test burns with the same template as
        // the game's weapon.
        var template = Own(w).GetComponent<inventar>()!.weapons_massivee[vesk_controlll_network.FireBallEntry]!;
        var ball = w.Instantiate(template, at, Quaternion.Identity);
        foreach (var f in ball.GetComponents<IFlyingFire>()) f.Ignite();
        // A body already on the template is reused; a second one is not added.
        var body = ball.GetComponent<Rigidbody>() ?? ball.AddComponent<Rigidbody>();
        body.IsKinematic = false;
        // Without gravity the ball keeps its height, so a shot at 1.45 arrives at the head; the
        // velocity change ignores the ball's mass.
        body.UseGravity = false;
        body.AddForce(velocity, ForceMode.VelocityChange);
        return ball;
    }

    [Theory]
    [InlineData("fire ball hits nothing")]
    [InlineData("fire stuck to a monster")]
    [InlineData("player in a ground fire")]
    [InlineData("networked fire ends after its burn time")]
    [InlineData("fire whose creature is gone stays put")]
    public void Fire(string @case)
    {
        var (m, sent) = ExplosivesFixture.Start(2);
        using var _m = m;
        var c = m.Clients[0];
        switch (@case)
        {
            case "fire ball hits nothing":
            {
                // Starts behind the player and flies away from the beast, so nothing stops it.
                var ball = Ball(c, new Vector3(0, 1.5f, -2f), new Vector3(0, 0, -10f));
                sent.Clear();
                m.Run(0.5f);
                Assert.True(ball.IsAlive);
                // Alive at 0.5 s and gone by 0.7 s, which brackets the 0.6 s life of a ball that
                // hits nothing.
                m.Run(0.2f);
                Assert.False(ball.IsAlive, "a fire ball that hits nothing is gone at 0.6 s");
                // A miss must leave no fire behind on the other machines.
                Assert.DoesNotContain(sent, s => s.Name == nameof(vesk_controlll_network.Cmd_spawn_fire));
                break;
            }
            case "fire stuck to a monster":
            {
                var beast = Spawn(m, BeastName, BeastAt);
                sent.Clear();
                // The head's front face is at 9.85, so at speed 6 the ball needs about 0.1 s to
                // reach it.
                var ball = Ball(c, new Vector3(0, 1.45f, 9.2f), new Vector3(0, 0, 6f));
                var fire = ball.GetComponent<fire_danger>()!;
                // The flag turns false at the first contact, which makes it the sign of a hit in
                // these cases.
                Assert.True(m.RunUntil(() => !fire.onlyonehit, 1f), "the ball hits the head");
                double hit = c.Time.Time;
                Assert.Equal(beast[c].Name, fire.damag_only_him);
                Assert.Equal(fire_danger.StuckBurn, fire.time_of_burn);
                m.Run(0.3f);
                // Moves just the client's copy of the beast; the fire, which lives on that client,
                // has to go along.
                beast[c].Transform.Position += new Vector3(0.3f, 0, 0);
                m.Run(0.2f);
                // A stuck fire sits exactly 1 above the creature's root, wherever on the body it
                // struck.
                Assert.Equal(beast[c].Transform.Position + Vector3.UnitY, ball.Transform.Position);
                Assert.True(m.RunUntil(() => !ball.IsAlive, 4f), "the stuck fire goes");
                // The 4 s are counted from the hit, not from the launch.
                Assert.InRange(c.Time.Time - hit, 3.9, 4.1);
                m.Run(0.3f);
                // Keeps the burns alone, so that damage of another size does not blur the count;
                // three or four burns are accepted.
                var burns = HealthOf(beast[m.Host]).Taken.Where(t => t.damage == fire_danger.Damage).ToList();
                Assert.True(burns.Count is 3 or 4, "burns: " + string.Join(",", HealthOf(beast[m.Host]).Taken.Select(t => t.damage)));
                // The burns reach the host through the network and must be credited to its copy of
                // the shooter.
                Assert.All(burns, t => Assert.Same(Copy(m.Host, Own(c).NetId).GameObject, t.attacker));
                Assert.Contains(sent, s => s.Name == nameof(vesk_controlll_network.Cmd_spawn_fire));
                break;
            }
            case "player in a ground fire":
            {
                var victim = Own(m.Clients[1]);
                var health = vesk_controlll_network.BodyOf(victim.GameObject)!.GetComponent<povredit>()!;
                // Gives the victim time to come to rest before its health and position are read.
                m.Run(0.5f);
                int before = health.zdorvrag;
                var at = victim.Transform.Position;
                // Fired straight down from 0.5 above the victim's position, so the fire ends up on
                // the floor at its feet.
                var ball = Ball(c, at + new Vector3(0, 0.5f, 0), new Vector3(0, -6f, 0));
                var fire = ball.GetComponent<fire_danger>()!;
                Assert.True(m.RunUntil(() => !fire.onlyonehit, 1f), "the ball hits the floor");
                // The floor is not a creature, so this fire stays where it landed.
                Assert.False(fire.Follows);
                m.Run(2.5f);
                Assert.True(before - health.zdorvrag is 40 or 60, $"lost {before - health.zdorvrag}, fire at {ball.Transform.Position}, victim at {at}");
                // The loss must be a whole number of burns, so no other damage has slipped in.
                Assert.Equal(0, (before - health.zdorvrag) % fire_danger.Damage);
                break;
            }
            case "fire whose creature is gone stays put":
            {
                var beast = Spawn(m, BeastName, BeastAt);
                var ball = Ball(c, new Vector3(0, 1.45f, 9.2f), new Vector3(0, 0, 6f));
                var fire = ball.GetComponent<fire_danger>()!;
                Assert.True(m.RunUntil(() => !fire.onlyonehit, 1f), "the ball hits the head");
                m.Run(0.3f);
                var at = ball.Transform.Position;
                // Removes the beast on this client alone, while the fire is still stuck to it.
                c.Destroy(beast[c]);
                m.Run(0.5f);
                Assert.True(ball.IsAlive);
                // Having lost its creature, the fire keeps its last place and burns on, without an
                // error in the log.
                Assert.Equal(at, ball.Transform.Position);
                Assert.Empty(c.Log.Errors);
                break;
            }
            case "networked fire ends after its burn time":
            {
                // Asks for a fire of 3 s with no creature to follow.
                Own(c).CallCmd_spawn_fire(new Vector3(5, 0.5f, 5), 3, null);
                Assert.True(m.RunUntil(() => m.All.All(w => w.RootObjects.Any(o => o.Name == "fire_ball(Clone)" || o.Name.StartsWith(Grimhold.Game.Combat.WeaponKinds.FireBall, StringComparison.Ordinal))), 1f));
                // Still burning on every machine 2.5 s after it appeared, and gone from all of
                // them by 4 s.
                m.Run(2.5f);
                Assert.All(m.All, w => Assert.Contains(w.RootObjects, o => o.Name.StartsWith(Grimhold.Game.Combat.WeaponKinds.FireBall, StringComparison.Ordinal)));
                m.Run(1.5f);
                Assert.All(m.All, w => Assert.DoesNotContain(w.RootObjects, o => o.Name.StartsWith(Grimhold.Game.Combat.WeaponKinds.FireBall, StringComparison.Ordinal)));
                // A client that joins afterwards must not be sent the burnt-out fire.
                var late = m.AddClient();
                Assert.DoesNotContain(late.RootObjects, o => o.Name.StartsWith(Grimhold.Game.Combat.WeaponKinds.FireBall, StringComparison.Ordinal));
                break;
            }
        }
    }

    /// <summary>Spit on the host, moved step by step from <paramref name="from"/> along +Z.</summary>
    private static (GameObject spit, List<Vector3> path) Spit(World host, Vector3 from, GameObject? shooter)
    {
        // Made on the host without a network spawn, so clients learn of it through the damage
        // alone.
        var spit = host.CreateObject("spit");
        spit.Transform.Position = from;
        spit.AddComponent(new SphereCollider { Radius = 0.1f, IsTrigger = true });
        // Kinematic and without gravity, so it moves just as far as the caller shifts it between
        // steps.
        spit.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        spit.AddComponent(new FIREbols { shooter = shooter });
        return (spit, new List<Vector3>());
    }

    [Theory]
    [InlineData("spit on a body", 0.9f, 20, 10)]
    [InlineData("spit on the head", 1.45f, 10, 5)]
    public void Spit_hits(string @case, float height, int damage, int push)
    {
        var (m, _) = ExplosivesFixture.Start(1);
        using var _m = m;
        var beast = Spawn(m, BeastName, BeastAt);
        // Stands at z 7, in the path of its own spit.
        var shooter = Spawn(m, BeastName, BeastAt - new Vector3(0, 0, 3f))[m.Host];
        // it starts inside its shooter's body, passes through it, and flies on into the other beast
        var (spit, _) = Spit(m.Host, new Vector3(0, height, 7f), shooter);
        // From z 7 the spit, with radius 0.1, touches the beast's front at 9.85 after about 28
        // steps of 0.1; the cap of 60 ends the loop if it misses.
        for (int i = 0; i < 60 && spit.IsAlive; i++)
        {
            spit.Transform.Position += new Vector3(0, 0, 0.1f);
            m.Step();
        }
        Assert.False(spit.IsAlive, @case);
        m.Run(0.3f);
        // The spit began inside the shooter and must not have hurt it.
        Assert.Empty(HealthOf(shooter).Taken);
        var taken = Assert.Single(HealthOf(beast[m.Host]).Taken);
        Assert.Equal((shooter, damage, push), taken);
        // The hit shows up once on the client too, not once per machine.
        Assert.Single(HealthOf(beast[m.Clients[0]]).Taken);
    }

    [Fact]
    public void Spit_on_a_host_without_any_player_controller_is_spent_without_an_error()
    {
        var (m, _) = ExplosivesFixture.Start(1);
        using var _m = m;
        var beast = Spawn(m, BeastName, BeastAt);
        // Removes every player controller from the host, so the spit finds none there when it
        // strikes.
        foreach (var p in m.Host.FindObjectsOfType<vesk_controlll_network>()) m.Host.Destroy(p.GameObject);
        // One step lets the removal take effect before the spit appears.
        m.Step();
        var (spit, _) = Spit(m.Host, new Vector3(0, 0.9f, 9f), null);
        // From z 9 the body is reached in about 8 steps, well within the cap of 20.
        for (int i = 0; i < 20 && spit.IsAlive; i++)
        {
            spit.Transform.Position += new Vector3(0, 0, 0.1f);
            m.Step();
        }
        Assert.False(spit.IsAlive);
        Assert.Empty(m.Host.Log.Errors);
    }
}
