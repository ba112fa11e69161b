/*
 * Drives a real player with simulated mouse and keys and checks looking, firing, cursor capture,
 * slot choice and typing in the chat. Input is set on the host's input object and takes effect at
 * the next step, so each action is followed by a step before its result is read. Mouse positions
 * are absolute, which makes a turn the difference from the position before it.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Input;
using Grimhold.Platform.UI;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class KeyboardMouseTests
{
    [Fact]
    public void The_captured_mouse_looks_a_degree_a_pixel_with_the_pitch_stops_and_the_left_button_fires()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            var input = m.Host.Input;
            var gun = m.Host.CreateObject("pistolet(Clone)");
            var wp = gun.AddComponent<weapon_params>();
            me.GetComponent<inventar>()!.orugnow = gun;
            input.MoveMouse(new Vector2(640, 360));
            m.Step();

            // free cursor: the mouse is a finger on the controls and does not look by itself
            input.MoveMouse(new Vector2(700, 360));
            m.Step();
            Assert.Equal(0f, me.Transform.EulerAngles.Y, 3);

            input.KeyTap(KeyCode.C);
            m.Step();
            Assert.True(input.CursorLocked);
            Assert.False(input.MouseEmulatesTouches);
            // From (700, 360) this is 25 right and 10 up. A degree a pixel gives yaw 25 and pitch
            // 350, which is 10 above level; y grows upwards here.
            input.MoveMouse(new Vector2(725, 370)); // 25 right, 10 up
            m.Step();
            Assert.Equal(25f, me.Transform.EulerAngles.Y, 2);
            Assert.Equal(350f, me.headofplayer!.Transform.EulerAngles.X, 2);
            Assert.True(me.GetComponent<Animator>()!.GetFloat("down_up") > 0);
            // Going 100 down from 10 above level would end at 90 below it, so the stop at 59 has
            // to cut it short.
            input.MoveMouse(new Vector2(725, 270)); // 100 down: stops at 59
            m.Step();
            Assert.Equal(59f, me.headofplayer.Transform.EulerAngles.X, 2);

            input.MouseButtonDown(0);
            m.Step();
            Assert.True(wp.kurok);
            input.MouseButtonUp(0);
            m.Step();
            Assert.False(wp.kurok);

            input.KeyTap(KeyCode.C);
            m.Step();
            Assert.False(input.CursorLocked);
            Assert.True(input.MouseEmulatesTouches);

            // Escape frees a captured cursor for the in-game menu, and so does the player's end
            foreach (var release in new Action[] { () => input.KeyTap(KeyCode.ESCAPE), () => me.Enabled = false })
            {
                // Each round captures the cursor anew. Disabling the player comes second, because
                // nothing turns it on again for another round.
                input.KeyTap(KeyCode.C);
                m.Step();
                Assert.True(input.CursorLocked);
                release();
                m.Step();
                Assert.False(input.CursorLocked);
                Assert.True(input.MouseEmulatesTouches);
            }
        }
    }

    [Theory]
    [InlineData(KeyCode.TWO, 1)]
    [InlineData(KeyCode.THREE, 2)]
    [InlineData(KeyCode.KP_2, 1)]
    [InlineData(KeyCode.ONE, 0)]
    public void Number_keys_choose_slots(KeyCode key, int slot)
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            // The player starts in a slot other than the expected one, 0 for slot 2 and 2 for the
            // rest, so the check cannot pass without the key being handled.
            me.aktiv_slot = slot == 2 ? 0 : 2;
            m.Host.Input.KeyTap(key);
            m.Step();
            Assert.Equal(slot, me.aktiv_slot);
        }
    }

    [Fact]
    public void Keys_typed_into_the_chat_field_do_not_walk()
    {
        var (m, me) = RealPlayer();
        using (m)
        {
            m.Host.Find("chat")!.GetComponent<InputField>()!.Focus();
            var start = me.Transform.Position;
            m.Host.Input.KeyDown(KeyCode.W);
            // Held for half a second at 2.4 units/s, W would move the player about 1.2 units if
            // the focused field did not take the keys.
            m.Run(0.5f);
            Assert.Equal(start.Z, me.Transform.Position.Z, 3);
        }
    }
}
