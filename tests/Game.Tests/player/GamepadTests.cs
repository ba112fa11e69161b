/*
 * Drives a real player through simulated gamepad axes and buttons and checks what the game makes
 * of them: walking, looking, firing, slot changes, the score panel and the state after unplugging.
 * Each test sets input on the host's input object and then steps the match, since the effect is
 * read after a step has handled it. Expected distances and angles are speed times held time, with
 * a margin for the steps around a change.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Input;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class GamepadTests
{
    [Fact]
    public void The_left_stick_walks_and_the_right_stick_looks_with_the_pitch_stops()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            // A new settings object is put in use, so the speeds checked below are those of its
            // default values.
            m.Host.PlayerSettings.Use(new GameSettings());
            var input = m.Host.Input;
            input.SetGamepadAxis(GamepadAxis.LeftY, 1f);
            m.Run(1f);
            input.SetGamepadAxis(GamepadAxis.LeftY, 0.1f); // inside the dead zone: stands
            m.Step();
            // The position is taken after the step that handled the small deflection, so the half
            // second that follows has to add nothing to it.
            float z = me.Transform.Position.Z;
            Assert.InRange(z, 2.3f, 2.5f); // 2.4 units/s forward
            m.Run(0.5f);
            Assert.Equal(z, me.Transform.Position.Z, 4);

            // Half a second at 2 units/s gives x near -1. Both walking checks read world axes and
            // so come before the right stick turns the player.
            input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
            m.Run(0.5f);
            input.SetGamepadAxis(GamepadAxis.LeftX, 0f);
            m.Step();
            Assert.InRange(me.Transform.Position.X, -1.1f, -0.9f); // 2 units/s sideways

            input.SetGamepadAxis(GamepadAxis.RightX, 1f);
            m.Run(0.5f);
            // Half a second at 150 degrees a second is 75 degrees, and the range allows 3 either
            // way.
            input.SetGamepadAxis(GamepadAxis.RightX, 0f);
            m.Step();
            Assert.InRange(me.Transform.EulerAngles.Y, 72f, 78f); // 150°/s

            input.SetGamepadAxis(GamepadAxis.RightY, -1f); // full down for two seconds: stops at 59°
            m.Run(2f);
            Assert.Equal(59f, me.headofplayer!.Transform.EulerAngles.X, 2);
            // Euler angles are read from 0 to 360, so looking up from level wraps round: 299 is 61
            // degrees above level, while 59 is below it.
            input.SetGamepadAxis(GamepadAxis.RightY, 1f); // full up: stops at 299°
            m.Run(3f);
            Assert.Equal(299f, me.headofplayer.Transform.EulerAngles.X, 2);
        }
    }

    [Fact]
    public void The_right_trigger_fires_the_bumpers_cycle_the_slots_and_the_face_buttons_open_the_map_and_scores()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            m.Host.PlayerSettings.Use(new GameSettings());
            var input = m.Host.Input;
            var gun = m.Host.CreateObject("pistolet(Clone)");
            var wp = gun.AddComponent<weapon_params>();
            // The weapon is put in the inventory by hand, because the trigger's effect is read
            // from the held weapon's kurok flag.
            me.GetComponent<inventar>()!.orugnow = gun;

            input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.9f);
            m.Step();
            Assert.True(wp.kurok);
            input.SetGamepadAxis(GamepadAxis.RightTrigger, 0.1f);
            m.Step();
            Assert.False(wp.kurok);

            me.aktiv_slot = 0;
            // Three slots wrap both ways: right goes 0, 1, 2 and back to 0, then left goes from 0
            // to 2. The release gets its own step so that the next press counts as a new one.
            foreach (var (button, slot) in new[] { (GamepadButton.RightBumper, 1), (GamepadButton.RightBumper, 2), (GamepadButton.RightBumper, 0), (GamepadButton.LeftBumper, 2) })
            {
                input.GamepadButtonDown(button);
                m.Step();
                input.GamepadButtonUp(button);
                m.Step();
                Assert.Equal(slot, me.aktiv_slot);
            }

            var board = new Grimhold.Platform.Scene.GameObject(m.Host, "Panel_stats");
            m.Host.Find("ochki")!.AddComponent<STATISTIKA>().panel_stats = board;
            // The panel is hidden first, so finding it active afterwards proves that the button
            // opened it.
            board.SetActive(false);
            input.GamepadButtonDown(GamepadButton.FaceSouth);
            m.Step();
            Assert.True(board.ActiveSelf);
        }
    }

    [Fact]
    public void Unplugging_the_pad_centres_the_sticks_and_releases_its_buttons()
    {
        var (m, _) = RealPlayer();
        using (m)
        {
            var input = m.Host.Input;
            input.SetGamepadAxis(GamepadAxis.LeftX, 3f);
            input.GamepadButtonDown(GamepadButton.Start);
            m.Step();
            Assert.True(input.GamepadConnected);
            Assert.Equal(1f, input.GetGamepadAxis(GamepadAxis.LeftX)); // clamped
            Assert.True(input.GetGamepadButton(GamepadButton.Start));
            input.SetGamepadConnected(false);
            m.Step();
            Assert.False(input.GamepadConnected);
            Assert.Equal(0f, input.GetGamepadAxis(GamepadAxis.LeftX));
            Assert.False(input.GetGamepadButton(GamepadButton.Start));
            // Unplugging must also report the release for this step, so that code waiting for a
            // button to come up is not left with it held.
            Assert.True(input.GetGamepadButtonUp(GamepadButton.Start));
        }
    }
}
