/*
 * Plays one client's weapon through a fixture match and compares its sound, light and animation,
 * the ammunition it books and the commands decoded on the host. Each row starts a fresh match and
 * selects its branch by name. A branch usually sets the inventory counter, draws the weapon, waits
 * until it is ready, turns the player, clears the command log, presses the trigger and runs the
 * match before reading the log. That order matters: the draw fills the magazine from the counter,
 * and a command enters the log when its packet is sent, not when the trigger is pressed.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;
using static Grimhold.Game.Tests.Combat.WeaponFixture;

namespace Grimhold.Game.Tests.Combat;

/// <summary>
/// A client's weapon in its player's hands: what it shows, what it books, and the commands the host receives, in
/// the fixture level (the target ahead, a pick-up volume between, a wall to the left, nothing behind).
/// </summary>
public class WeaponTableTests
{
    /// <summary>
    /// Reads a label of the client's screen by its object name; a missing object or Text throws and
    /// fails the test.
    /// </summary>
    private static string Text(World w, string name) => w.Find(name)!.GetComponent<Text>()!.Value;
    /// <summary>
    /// Keeps the order of sending, so comparing with an array checks order and number together.
    /// </summary>
    private static List<string> Names(List<SentCommand> sent) => sent.Select(s => s.Name).ToList();

    /// <summary>
    /// The switch below selects by this text and has no default, so a row must match its case label
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("pistol at open sky")]
    [InlineData("counter 5 / 30, magazine 12")]
    [InlineData("shotgun, first ray misses")]
    [InlineData("automatic held")]
    [InlineData("pistol during sound/reload/click")]
    [InlineData("ray through a pick-up and a capsule")]
    [InlineData("axe at nothing")]
    [InlineData("draw then drop")]
    [InlineData("counter at 0 with rounds in the magazine")]
    [InlineData("launcher")]
    [InlineData("flame thrower")]
    public void A_weapon_in_the_local_hands(string @case)
    {
        var (m, sent) = WeaponFixture.Start(1);
        using var _ = m;
        var c = m.Clients[0];
        var me = Own(c);
        var inv = me.GetComponent<inventar>()!;
        // Command arguments are decoded on the host, so objects in them must be compared with the
        // host's copies, not the client's.
        var onHost = Copy(m.Host, me.NetId).GameObject;
        var target = TargetIn(m.Host)!;

        switch (@case)
        {
            case "pistol at open sky":
            {
                // The magazine takes 12 of the 30. The counter still says 30, as it includes those
                // 12, and the second label shows the rest, 18.
                inv.patrpist = 30;
                var wp = Draw(c, me, "pistolet");
                WaitReady(m, wp);
                Face(me, 180);
                sent.Clear();
                wp.shoooot_weapon();
                wp.kurok_off();
                // sound, flash, light and animation at once
                var src = wp.GetComponent<AudioSource>()!;
                // Checked before any step: the press itself starts all this, without waiting for
                // the host.
                Assert.True(src.IsPlaying);
                Assert.Same(wp.sound_of_shoot, src.Clip);
                Assert.True(wp.GetComponent<Light>()!.On);
                Assert.True(wp.dulo_flame!.GetComponent<ParticleSystem>()!.IsPlaying);
                Assert.True(wp.GetComponent<Animation>()!.IsPlaying(WeaponKinds.PistolClip));
                m.Run(0.2f);
                Assert.False(wp.GetComponent<Light>()!.On);
                var shot = Assert.Single(sent);
                Assert.Equal("Cmd_i_sdelal_vistrel", shot.Name);
                Assert.Same(onHost, shot.Args[0]);
                Assert.Null(wp.hit);
                // The ray met nothing, and such a shot is not booked: 12 in the magazine and 30 on
                // the counter, as before it.
                Assert.Equal((12, 30), (wp.magazine_count_now, inv.patrpist));
                Assert.Equal(("12", "18"), (Text(c, "magaz_kolich"), Text(c, "kolichestvo")));
                break;
            }
            case "counter 5 / 30, magazine 12":
            {
                // Fewer rounds than a magazine holds: all 5 go in and the label for the rest shows
                // 0.
                inv.patrpist = 5;
                var wp = Draw(c, me, "pistolet");
                m.Step();
                Assert.Equal(("5", "0"), (Text(c, "magaz_kolich"), Text(c, "kolichestvo")));
                Assert.Equal(5, wp.magazine_count_now);
                inv.patrpist = 30;
                // A new draw gives a new copy, filled from the raised counter: 12 in the magazine
                // and 30 − 12 = 18 beside it.
                wp = Draw(c, me, "pistolet");
                m.Step();
                Assert.Equal(("12", "18"), (Text(c, "magaz_kolich"), Text(c, "kolichestvo")));
                Assert.Equal(12, wp.magazine_count_now);
                Assert.Equal(30, inv.patrpist);
                break;
            }
            case "shotgun, first ray misses":
            {
                inv.patrdrob = 20;
                var wp = Draw(c, me, "shotgoon");
                WaitReady(m, wp);
                // the straight ray passes 0.15 right of the head's centre: +2° misses it, −2° and straight hit
                me.Transform.Position = new Vector3(0.15f, me.Transform.Position.Y, 0);
                var muzzle = inv.tic!.Transform.GetChild(0);
                var aim = muzzle.Rotation;
                sent.Clear();
                wp.shoooot_weapon();
                wp.kurok_off();
                Assert.Equal(aim, muzzle.Rotation); // the shared muzzle is not turned
                m.Run(0.2f);
                // The head spans X −0.02 to 0.38, and the straight ray meets it near 0.33. Two
                // degrees shift a ray by about 0.3 at that distance, so one side ray passes near
                // 0.63, beside the head, and the other lands near 0.03, on it. That makes two hits
                // for one shot.
                Assert.Equal(new[] { "Cmd_i_sdelal_vistrel", "Cmd_get_damag_to_chast", "Cmd_get_damag_to_chast" }, Names(sent));
                Assert.All(sent.Skip(1), s => Assert.Equal("headik", s.Args[1]));
                // Still a full magazine of 6 although two rays hit: the booking goes by the first
                // ray, and that one missed.
                Assert.Equal((6, 20), (wp.magazine_count_now, inv.patrdrob));
                Assert.Equal(2, target.GetComponentInChildren<TestHealth>()!.Taken.Count);
                break;
            }
            case "automatic held":
            {
                // The magazine takes 30 of the 40. Thirty booked shots leave 10 on the counter,
                // and the reload puts those 10 into the magazine, so both read 10 and the label
                // for the rest reads 0.
                inv.patrpulem = 40;
                var wp = Draw(c, me, "ak47");
                WaitReady(m, wp);
                Face(me, -90); // the wall
                sent.Clear();
                // No kurok_off follows, so the trigger stays held through the burst and the
                // reload.
                wp.shoooot_weapon();
                m.Run(5.5f); // 30 rounds, then the reload by itself
                // The times are the host's clock when the packet went out, so gaps come in whole
                // steps; the range below allows two steps beyond speed_shoot.
                var shots = sent.Where(s => s.Name == "Cmd_i_sdelal_vistrel").Select(s => s.At).ToList();
                Assert.Equal(30, shots.Count);
                // The wall has no tag, so each of the 30 rounds sends this command and none sends
                // a hit on a body part.
                Assert.Equal(30, sent.Count(s => s.Name == "Cmd_get_untagget"));
                // (the first shot, pressed between two steps, leaves with the next step's messages)
                for (int i = 2; i < shots.Count; i++)
                    Assert.InRange(shots[i] - shots[i - 1], wp.speed_shoot - 1e-3, wp.speed_shoot + 2 / 60.0 + 1e-3);
                // reloaded from the rest, ready, trigger still held: silent until a new press
                Assert.True(wp.kurok && wp.pula_v_stvole);
                Assert.Equal((10, 10), (wp.magazine_count_now, inv.patrpulem));
                Assert.Equal(("10", "0"), (Text(c, "magaz_kolich"), Text(c, "kolichestvo")));
                // The reload is the last sound played, so no shot has followed it.
                Assert.Same(wp.reload, wp.GetComponent<AudioSource>()!.Clip);
                m.Run(1f);
                Assert.Equal(30, sent.Count(s => s.Name == "Cmd_i_sdelal_vistrel"));
                wp.kurok_off();
                wp.shoooot_weapon();
                m.Run(0.05f);
                Assert.Equal(31, sent.Count(s => s.Name == "Cmd_i_sdelal_vistrel"));
                break;
            }
            case "pistol during sound/reload/click":
            {
                inv.patrpist = 30;
                var wp = Draw(c, me, "pistolet");
                Face(me, 180);
                m.Step();
                sent.Clear();
                // One step after the draw the pistol is not ready yet, and the press is dropped,
                // not kept for later.
                wp.shoooot_weapon(); // during the reload
                m.Run(0.1f);
                Assert.Empty(sent);
                WaitReady(m, wp);
                wp.shoooot_weapon();
                m.Run(0.1f);
                wp.shoooot_weapon(); // during its own shot sound
                m.Run(0.1f);
                Assert.Single(sent);
                // The pistol fires again once its shot sound has ended, though kurok_off is not
                // called in between: here the sound holds it back, not the trigger.
                Assert.True(m.RunUntil(() => !wp.GetComponent<AudioSource>()!.IsPlaying, 1f));
                wp.shoooot_weapon();
                m.Run(0.1f);
                Assert.Equal(2, sent.Count);

                inv.patrpist = 0;
                wp = Draw(c, me, "pistolet");
                // Gets ready with an empty magazine too, so pula_v_stvole alone does not mean that
                // there is a round to fire.
                WaitReady(m, wp);
                var src = wp.GetComponent<AudioSource>()!;
                sent.Clear();
                wp.shoooot_weapon(); // empty: the click
                Assert.Same(wp.pustoy_zvuk, src.Clip);
                Assert.True(src.IsPlaying);
                // A restarted click would also be playing, so the play count is what shows that
                // the second press was ignored.
                int plays = src.PlayCount;
                wp.shoooot_weapon(); // during the click
                Assert.Equal(plays, src.PlayCount);
                m.Run(0.1f);
                Assert.Empty(sent);
                break;
            }
            case "ray through a pick-up and a capsule":
            {
                // another player's capsule, switched on, stands in the line of fire behind the pick-up volume
                var other = c.Instantiate(c.Template(PlayerTemplate.Name)!, new Vector3(0.18f, 0, 7f), Quaternion.Identity);
                // Both scripts go off before the next step, so what takes part in the test is the
                // capsule switched on below.
                other.GetComponent<vesk_controlll_network>()!.Enabled = false;
                other.GetComponent<interpolation_vesk>()!.Enabled = false;
                other.GetComponent<CharacterController>()!.Enabled = true;
                m.Step();
                // Set again after the step, so the capsule stands at Z 7 whatever that step did to
                // it.
                other.Transform.Position = new Vector3(0.18f, 0, 7f);
                inv.patrpist = 30;
                var wp = Draw(c, me, "pistolet");
                WaitReady(m, wp);
                sent.Clear();
                wp.shoooot_weapon();
                m.Run(0.2f);
                // The volume at Z 5 and the capsule at Z 7 both lie before the head at Z 10, yet
                // the one hit sent is on the head.
                Assert.Equal(new[] { "Cmd_i_sdelal_vistrel", "Cmd_get_damag_to_chast" }, Names(sent));
                var hit = sent[1].Args;
                Assert.Same(target, hit[0]);
                Assert.Equal("headik", hit[1]);
                Assert.Same(onHost, hit[2]);
                Assert.Equal(wp.damagee, hit[3]);
                // The front face of the head: 10 − 0.4 / 2 = 9.8.
                Assert.Equal(HeadCentre.Z - HeadSize / 2, ((Vector3)hit[4]!).Z, 3);
                Assert.Equal(wp.sila_tolchka, hit[5]);
                // A hit is booked in both places, 12 to 11 and 30 to 29, so the rest outside the
                // magazine stays at 18.
                Assert.Equal((11, 29), (wp.magazine_count_now, inv.patrpist));
                Assert.Equal("11", Text(c, "magaz_kolich"));
                Assert.Equal("headik", wp.hit!.Value.GameObject.Name);
                break;
            }
            case "axe at nothing":
            {
                var wp = Draw(c, me, "axe");
                // Added to the drawn copy before the swing, so that it records when the axe turns
                // its blade on and off.
                var blade = wp.GameObject.AddComponent<TestBlade>();
                var body = wp.GetComponent<Rigidbody>()!;
                Face(me, 180);
                WaitReady(m, wp);
                sent.Clear();
                wp.shoooot_weapon();
                wp.kurok_off();
                double t0 = c.Time.Time;
                Assert.True(body.IsKinematic); // the blade finds its contacts by query: physics never carries the axe off
                // rand selects one of two clips, and the same number goes out with the command, as
                // checked below.
                Assert.True(wp.GetComponent<Animation>()!.IsPlaying(wp.rand == 0 ? "axe" : "axe2"));
                m.Run(0.1f);
                var swing = Assert.Single(sent);
                Assert.Equal("Cmd_i_sdelal_udar", swing.Name);
                Assert.Same(onHost, swing.Args[0]);
                Assert.Equal(wp.rand, swing.Args[1]);
                Assert.InRange(wp.rand, 0, 1);
                m.Run(0.5f);
                Assert.True(body.IsKinematic);
                Assert.Equal(new[] { true, false }, blade.Swings.Select(s => s.on));
                // The blade goes off half a second after the press. Both times come from the
                // client's clock, and one and a half steps are allowed for the step it falls in.
                Assert.InRange(blade.Swings[1].at - t0, 0.5, 0.5 + 1.5 / 60);
                // the swing's free body did not carry the axe out of the hand
                m.Run(0.5f);
                Assert.True(wp.Transform.LocalPosition.Length() < 0.02f, $"the axe moved to {wp.Transform.LocalPosition}");
                Assert.Same(inv.mesto_for_orug!.Transform, wp.Transform.Parent);
                break;
            }
            case "draw then drop":
            {
                // a drop right after the draw gives away the magazine the counter filled, not the template's
                inv.patrpist = 5;
                var wp = Draw(c, me, "pistolet");
                m.Step();
                // The template keeps its own 12 while the copy gets 5, so filling a copy must not
                // write to the template.
                Assert.Equal(12, c.Template("pistolet")!.GetComponent<weapon_params>()!.ostatok_patronow);
                Assert.Equal(5, wp.ostatok_patronow);
                // A drop takes the magazine off the counter: 5 − 5 = 0, where the template's 12
                // would give −7.
                Assert.True(inv.patrpist - wp.ostatok_patronow >= 0);
                inv.patrpist = 30;
                wp = Draw(c, me, "pistolet");
                m.Step();
                Assert.Equal(12, wp.ostatok_patronow);
                break;
            }
            case "launcher":
            {
                // One of the three rockets is loaded by the draw. Firing it leaves 0 in the
                // launcher and 3 − 1 = 2 on the counter.
                inv.patrrockets = 3;
                var wp = Draw(c, me, "launcher");
                WaitReady(m, wp);
                Face(me, 180);
                var muzzle = inv.tic!.Transform.GetChild(0);
                sent.Clear();
                wp.shoooot_weapon();
                wp.kurok_off();
                m.Run(0.1f);
                Assert.Equal(new[] { "Cmd_i_sdelal_vistrel", "Cmd_server_pls_launch_rocket" }, Names(sent));
                var a = sent[1].Args;
                Assert.Same(onHost, a[0]);
                Assert.True(Vector3.Distance(muzzle.Position + muzzle.Forward, (Vector3)a[1]!) < 1e-3f);
                // For unit quaternions a dot product near 1 means the same rotation, so the rocket
                // starts out pointing as the muzzle does.
                Assert.True(Quaternion.Dot(muzzle.Rotation, (Quaternion)a[2]!) > 0.9999f);
                Assert.Equal((0, 2), (wp.magazine_count_now, inv.patrrockets)); // always booked: no ray
                break;
            }
            case "flame thrower":
            {
                // All 10 units fit into the magazine, so one shot brings magazine and counter
                // alike to 9.
                inv.patrbenzin = 10;
                var wp = Draw(c, me, "fire_starter");
                WaitReady(m, wp);
                Face(me, 180);
                var muzzle = inv.tic!.Transform.GetChild(0);
                sent.Clear();
                wp.shoooot_weapon();
                wp.kurok_off();
                // the shooter's own fire ball, one unit ahead, weightless, thrown forward; nothing spawned elsewhere
                var ball = c.RootObjects.Single(o => o.Name == WeaponKinds.FireBall + "(Clone)");
                Assert.True(Vector3.Distance(muzzle.Position + muzzle.Forward, ball.Transform.Position) < 1e-3f);
                m.Step();
                var body = ball.GetComponent<Rigidbody>()!;
                Assert.False(body.UseGravity);
                // The player faces −Z, so the expected speed is negative; a ball thrown the wrong
                // way would fail on its sign.
                Assert.Equal(wp.GetComponent<weapon_params>()!.mesto_vistrela!.Transform.Forward.Z * weapon_params.FireBallImpulse, body.Velocity.Z, 1);
                Assert.DoesNotContain(m.Host.RootObjects, o => o.Name == WeaponKinds.FireBall + "(Clone)");
                Assert.Equal((9, 9), (wp.magazine_count_now, inv.patrbenzin));
                m.Run(1.2f); // its flight ends and it goes
                Assert.False(ball.IsAlive);
                // Read after the ball's whole flight: the shot is announced, but no command asks
                // the host for a fire.
                Assert.Equal(new[] { "Cmd_i_sdelal_vistrel" }, Names(sent));
                break;
            }
            case "counter at 0 with rounds in the magazine":
            {
                inv.patrpist = 12;
                var wp = Draw(c, me, "pistolet");
                WaitReady(m, wp);
                // Emptied behind the weapon's back: the magazine still holds the 12 rounds it was
                // given at the draw.
                inv.patrpist = 0;
                // Turned to the wall so that the ray hits and the shot is booked; at open sky the
                // numbers would not move.
                Face(me, -90);
                wp.shoooot_weapon();
                m.Run(0.1f);
                // The magazine goes from 12 to 11, and the counter stops at 0 instead of going to
                // −1.
                Assert.Equal((11, 0), (wp.magazine_count_now, inv.patrpist));
                break;
            }
        }
    }
}
