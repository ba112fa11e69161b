/*
 * Drives the touch controls of a real player through simulated fingers, and checks walking,
 * looking, head pitch and the trigger. Most tests press a control, step the match so that the UI
 * can call the controller's down handler, then move the finger and step again; others call the
 * handlers or Look directly. The controller keeps one finger id for walking (turnid) and one for
 * looking or shooting (Rotaid), with -1 for none, and the tests read these along with the
 * resulting pose.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Input;
using Grimhold.Platform.Services;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

/// <summary>Fingers go down on the real on-screen controls; the UI hands them to the controller.</summary>
public class TouchControlTests
{
    /// <summary>
    /// Drops the height, so that any falling between steps does not count as walking.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public void A_finger_held_140_px_right_of_the_pad_walks_right_at_2_units_a_second_and_shows_the_knob_70_px_right()
    {
        // The match comes out of a tuple, so the using block below is what disposes of it.
        var (m, me) = RealPlayer();
        using (m)
        {
            var input = m.Host.Input;
            var pad = Centre(m.Host, "TurnTouchpad");
            // The controller must take the pad's centre as its zero point, since drags are
            // measured from there.
            Assert.Equal(pad, me.prevousTurnCoord);
            input.TouchBegin(0, pad);
            // The step between press and move lets the UI deliver the press first; only then does
            // the pad own finger 0.
            m.Step();
            Assert.True(me.turnoblast);
            Assert.Equal(0, me.turnid);
            input.TouchMove(0, pad + new Vector2(140, 0));
            m.Step();
            var start = me.Transform.Position;
            m.Run(1f); // held still: stationary, and still walking
            var moved = me.Transform.Position - start;
            // A drag of 140 px gives 2 units a second here and 70 px gives 1 further down, so in
            // these cases the speed is the drag divided by 70. The knob stands 70 px out for the
            // 140 px drag.
            Assert.Equal(2f, moved.X, 1);
            Assert.Equal(0f, moved.Z, 2);
            Assert.Equal(new Vector2(70, 0), me.dvigjoistik);
            Assert.Equal(new Vector3(70, 0, 0), me.jostik!.Transform.LocalPosition);
            Assert.Equal("knob", me.jostik.Name);

            // pushed up the screen is forward and plays the forward walk; down is backward
            input.TouchMove(0, pad + new Vector2(0, 70));
            m.Step();
            Assert.Equal(1, me.GetComponent<Animator>()!.GetInteger("rwalk"));
            var before = me.Transform.Position;
            m.Run(1f);
            Assert.Equal(1f, (me.Transform.Position - before).Z, 1);
            input.TouchMove(0, pad + new Vector2(0, -70));
            m.Step();
            // Forward and backward use separate animator values, so turning back must clear rwalk
            // as well as set rwalk_back.
            Assert.Equal((0, 1), (me.GetComponent<Animator>()!.GetInteger("rwalk"), me.GetComponent<Animator>()!.GetInteger("rwalk_back")));

            // lifting the finger releases the pad and centres the knob
            input.TouchEnd(0);
            m.Step();
            // Letting go must free the finger id too, or the next touch would be matched against a
            // finger that is no longer there.
            Assert.False(me.turnoblast);
            Assert.Equal(-1, me.turnid);
            Assert.Equal(Vector3.Zero, me.jostik.Transform.LocalPosition);
        }
    }

    [Fact]
    public void After_the_window_grows_the_pad_still_walks_from_its_new_centre()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            // The resize needs a step before the pad's centre is read, so that the layout has
            // moved.
            m.Host.Services.Screen.ReportWindowSize(1920, 1080);
            m.Step();
            var pad = Centre(m.Host, "TurnTouchpad");
            Assert.Equal(315f, pad.X, 1); // 210 reference pixels at 1.5 screen pixels each
            m.Host.Input.TouchBegin(0, pad);
            m.Step();
            m.Host.Input.TouchMove(0, pad + new Vector2(140, 0));
            m.Step();
            var start = me.Transform.Position;
            m.Run(1f);
            // The same 140 px drag still gives 2 units a second, so the drag counts in screen
            // pixels and is not scaled with the window.
            Assert.Equal(2f, me.Transform.Position.X - start.X, 1);
            Assert.Equal(0f, me.Transform.Position.Z - start.Z, 2);
        }
    }

    [Theory]
    [InlineData("look_oblast", 36f, 10f)]
    [InlineData("shoot_oblast", 56f, 10f)]
    [InlineData("shoot_oblast", 36f, 36f / 5.6f)]
    public void A_look_drag_turns_the_body_and_more_slowly_from_the_shoot_area(string area, float dragPx, float degrees)
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            var input = m.Host.Input;
            // the look area is the whole right half: press it well away from the shoot area
            var at = area == "look_oblast" ? new Vector2(900, 450) : Centre(m.Host, area);
            input.TouchBegin(0, at);
            m.Step();
            Assert.Equal(0, me.Rotaid);
            float yaw0 = me.Transform.EulerAngles.Y;
            input.TouchMove(0, at + new Vector2(dragPx, 0));
            m.Step();
            // The look area needs 3.6 px for a degree (36 / 3.6 = 10) and the shoot area 5.6 px
            // (56 / 5.6 = 10), so 36 px there turn only about 6.43 degrees. DeltaAngle keeps the
            // difference right when the yaw passes 360.
            Assert.Equal(degrees, Mathx.DeltaAngle(yaw0, me.Transform.EulerAngles.Y), 2);
            input.TouchEnd(0);
            m.Step();
            // Releasing either area must bring back the normal look factor, otherwise the slower
            // turning of the shoot area would stay.
            Assert.Equal(1.8f, me.koeficientlook);
            Assert.False(me.lookoblast || me.shootoblast);
        }
    }

    [Fact]
    public void A_touch_on_the_middle_column_neither_walks_nor_looks()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            // The handlers are called directly to claim finger 0 for walking and then finger 1 for
            // looking, since a press on the middle column would not reach either area.
            me.downturn_oblast();
            me.downlook_oblast(); // finger 1 for looking
            var input = m.Host.Input;
            int half = m.Host.Services.Screen.Width / 2;
            input.TouchBegin(0, new Vector2(half, 100));
            input.TouchBegin(1, new Vector2(half, 500));
            m.Step();
            input.TouchMove(0, new Vector2(half, 300));
            input.TouchMove(1, new Vector2(half, 700));
            // The pose is taken after the fingers have moved but before the step that handles
            // them, so any reaction shows as a difference.
            var pose = (Flat(me.Transform.Position), me.Transform.Rotation, me.headofplayer!.Transform.Rotation);
            m.Step();
            Assert.Equal(pose, (Flat(me.Transform.Position), me.Transform.Rotation, me.headofplayer.Transform.Rotation));
            Assert.Equal(0f, me.xTurn);
        }
    }

    [Theory]
    [InlineData(65f, 59f)]   // down past 60: back to 59
    [InlineData(-70f, 299f)] // 70 up (290): back to 299
    [InlineData(-55f, 305f)] // 55 up: left alone
    [InlineData(30f, 30f)]
    public void Head_pitch_stops_whatever_way_the_body_faces(float pitchDown, float expectedEulerX)
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            // The body is turned to 130 degrees first to show that the pitch limit works on the
            // head alone and leaves the yaw as it was.
            me.Transform.Rotation = Mathx.Euler(0, 130, 0);
            // Look takes upward as positive, hence the minus sign. Angles read back in the range 0
            // to 360, so 70 up appears as 290 and is set to 299.
            me.Look(0, -pitchDown);
            Assert.Equal(expectedEulerX, me.headofplayer!.Transform.EulerAngles.X, 2);
            Assert.Equal(130f, me.headofplayer.Transform.EulerAngles.Y, 2);
        }
    }

    [Theory]
    // handler calls in order → expected turnid, Rotaid
    [InlineData("look", -1, 0)]
    [InlineData("turn look", 0, 1)]
    [InlineData("look turn", 1, 0)]
    [InlineData("shoot turn", 1, 0)] // the held shoot finger counts like a held look finger
    [InlineData("turn shoot", 0, 1)]
    [InlineData("turn look uplook", 0, -1)]
    [InlineData("turn look upturn look", -1, 0)]
    [InlineData("look upshoot", -1, 0)]
    public void Areas_pick_their_finger_ids_from_what_is_already_held(string presses, int turnid, int rotaid)
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            // An area takes finger 0 if the other side holds nothing, otherwise 1. In "turn look
            // upturn look" turn takes 0, look takes 1, the release frees 0, and the second look
            // finds nothing else held and takes 0.
            foreach (var p in presses.Split(' '))
                switch (p)
                {
                    case "turn": me.downturn_oblast(); break;
                    case "upturn": me.upturn_oblast(); break;
                    case "look": me.downlook_oblast(); break;
                    case "uplook": me.uplook_oblast(); break;
                    case "shoot": me.downshoot_oblast(); break;
                    case "upshoot": me.upshoot_oblast(); break;
                }
            Assert.Equal((turnid, rotaid), (me.turnid, me.Rotaid));
        }
    }

    [Fact]
    public void Two_fingers_walk_and_look_at_once()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            var input = m.Host.Input;
            var pad = Centre(m.Host, "TurnTouchpad");
            input.TouchBegin(0, pad);
            m.Step();
            input.TouchBegin(1, new Vector2(900, 450));
            m.Step();
            // The pad was pressed first and has finger 0, so the look area must take finger 1.
            Assert.Equal((0, 1), (me.turnid, me.Rotaid));
            input.TouchMove(0, pad + new Vector2(0, 140));
            input.TouchMove(1, new Vector2(936, 450));
            m.Step();
            // The finger moved from 900 to 936, and 36 px in the look area make 10 degrees.
            Assert.Equal(10f, me.Transform.EulerAngles.Y, 2);
            var before = me.Transform.Position;
            m.Run(0.5f);
            // Half a second at 2 units a second is 1 unit. The distance is compared instead of one
            // axis, because the body has turned and forward no longer runs along Z.
            Assert.Equal(1f, Vector3.Distance(Flat(before), Flat(me.Transform.Position)), 1);
        }
    }

    [Fact]
    public void The_E_key_and_the_shoot_area_press_and_release_the_trigger_of_the_weapon_in_hand()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            var gun = m.Host.CreateObject("pistolet(Clone)");
            var wp = gun.AddComponent<weapon_params>();
            // The weapon is put straight into the hand, so the test needs no pick-up.
            me.GetComponent<inventar>()!.orugnow = gun;
            var input = m.Host.Input;
            input.KeyDown(KeyCode.E);
            m.Step();
            Assert.True(wp.kurok);
            m.Step();
            // The trigger stays pressed over a second step without a new key event, and only the
            // release lets it go.
            Assert.True(wp.kurok);
            input.KeyUp(KeyCode.E);
            m.Step();
            Assert.False(wp.kurok);

            // The shoot area must work the same trigger as the key, with press and release each
            // taking effect after one step.
            input.TouchBegin(0, Centre(m.Host, "shoot_oblast"));
            m.Step();
            Assert.True(wp.kurok);
            input.TouchEnd(0);
            m.Step();
            Assert.False(wp.kurok);
        }
    }
}
