/*
 * Drives a host-only match through simulated mouse and keyboard input to check when the mouse is
 * captured, what it then controls and how rebound keys apply. Armed prepares a real player holding
 * a gun under the given settings, and Click plays a full press and release over separate steps.
 * Input calls only queue up state that the game reads in a step, so each test steps the match
 * before it asserts. Results are read from the input's cursor flags, the controller's slot and
 * finger fields, the weapon's kurok flag and the player's transform.
 */
using System.Numerics;
using Grimhold.Game.Combat;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Xunit;
using static Grimhold.Game.Tests.Player.PlayerFixture;

namespace Grimhold.Game.Tests.Player;

public class MouseCaptureTests
{
    /// <summary>
    /// The settings go into the host's PlayerSettings before any test input, so key changes must be
    /// made on the object before it is passed in. The gun is a bare object with weapon_params, put
    /// straight into orugnow, so kurok can be watched without a pickup.
    /// </summary>
    private static (SimulatedMatch, vesk_controlll_network, weapon_params) Armed(GameSettings? settings = null)
    {
        var (m, me) = RealPlayer();
        m.Host.PlayerSettings.Use(settings ?? new GameSettings());
        var gun = m.Host.CreateObject("pistolet(Clone)");
        var wp = gun.AddComponent<weapon_params>();
        me.GetComponent<inventar>()!.orugnow = gun;
        return (m, me, wp);
    }

    /// <summary>
    /// Each change gets its own step, so the game sees hover, press and release in different
    /// frames. Without the step before the release, no frame would run with the button down.
    /// </summary>
    private static void Click(SimulatedMatch m, Vector2 at)
    {
        var input = m.Host.Input;
        input.MoveMouse(at);
        m.Step();
        input.MouseButtonDown(0);
        m.Step();
        input.MouseButtonUp(0);
        m.Step();
    }

    [Fact]
    public void A_click_in_the_game_view_captures_the_mouse_which_looks_at_once_and_escape_frees_it()
    {
        var (m, me, wp) = Armed();
        using (m)
        {
            var input = m.Host.Input;
            Click(m, new Vector2(900, 400)); // the look area, right half
            Assert.True(input.CursorLocked);
            Assert.False(input.MouseEmulatesTouches);
            Assert.False(wp.kurok); // the capturing click does not fire
            // the finger the click put on the look area is gone: the look area follows nothing
            Assert.Equal(-1, me.Rotaid);
            Assert.False(me.lookoblast);

            // With default settings one pixel turns one degree: 930 - 900 = 30 pixels gives a yaw
            // of 30.
            input.MoveMouse(new Vector2(930, 400));
            m.Step();
            Assert.Equal(30f, me.Transform.EulerAngles.Y, 2);

            input.KeyTap(KeyCode.ESCAPE);
            m.Step();
            Assert.False(input.CursorLocked);
            Assert.True(input.MouseEmulatesTouches);
            // Another 60 pixels would bring the yaw to 90 if the freed mouse still looked, so the
            // unchanged 30 shows that it does not.
            input.MoveMouse(new Vector2(990, 400));
            m.Step();
            Assert.Equal(30f, me.Transform.EulerAngles.Y, 2);
        }
    }

    [Fact]
    public void A_click_on_a_button_is_the_buttons_and_a_click_behind_an_open_menu_captures_nothing()
    {
        var (m, me, _) = Armed();
        using (m)
        {
            var input = m.Host.Input;
            Click(m, Centre(m.Host, "slot2"));
            Assert.False(input.CursorLocked);
            // Slots count from 0, so "slot2" selects index 1.
            Assert.Equal(1, me.aktiv_slot);

            // The panel is only 10 by 10 and anchored at the centre, away from the click at (900,
            // 300). It is therefore the open menu that stops the capture, not a hit on the panel.
            var menu = Grimhold.Platform.UI.UiFactory.Panel(m.Host.Find("Canvas_prefab")!, "meninGame", Grimhold.Platform.UI.UiFactory.Anchor.Center,
                Vector2.Zero, new Vector2(10, 10), Grimhold.Platform.Core.Color.Black, null);
            Click(m, new Vector2(900, 300));
            Assert.False(input.CursorLocked);
            // The same click is repeated with the menu inactive, which rules out the click
            // position as the cause of the refusal.
            menu.SetActive(false);
            Click(m, new Vector2(900, 300));
            Assert.True(input.CursorLocked);
        }
    }

    [Fact]
    public void The_captured_mouse_never_drives_the_pad_or_the_look_area()
    {
        var (m, me, _) = Armed();
        using (m)
        {
            var input = m.Host.Input;
            Click(m, new Vector2(900, 400));
            Assert.True(input.CursorLocked);
            var pad = Centre(m.Host, Grimhold.Game.Content.OnScreenControls.PadName);
            var before = me.Transform.Position;
            input.MoveMouse(pad);
            m.Step();
            input.MouseButtonDown(0);
            // An offset of 100 pixels up would mean about 100 / 70 = 1.43 units per second if the
            // pad took the mouse, so 30 steps leave a visible drift.
            for (int i = 0; i < 30; i++) { input.MoveMouse(pad + new Vector2(0, 100)); m.Step(); }
            Assert.False(me.turnoblast);
            Assert.Equal(-1, me.turnid);
            Assert.Equal(0, input.TouchCount);
            // Height is left out because the level has no floor. Absolute values are summed so
            // that opposite drifts on X and Z cannot cancel out.
            var moved = me.Transform.Position - before;
            Assert.True(MathF.Abs(moved.X) + MathF.Abs(moved.Z) < 1e-4f, $"the pad walked the player by {moved}");
            input.MouseButtonUp(0);
            m.Step();
        }
    }

    [Theory]
    [InlineData(GameAction.Fire, KeyCode.F)]
    [InlineData(GameAction.Fire, KeyCode.SPACE)]
    public void A_rebound_fire_key_fires_and_the_old_one_does_not(GameAction action, KeyCode key)
    {
        var s = new GameSettings();
        // The indexer replaces the key bound to the action, so E should no longer fire once these
        // settings are in use.
        s.Keys[action] = key;
        var (m, _, wp) = Armed(s);
        using (m)
        {
            var input = m.Host.Input;
            input.KeyDown(KeyCode.E);
            m.Step();
            Assert.False(wp.kurok);
            // E is released and the new key pressed before the same step, so the next frame sees
            // only the new key held.
            input.KeyUp(KeyCode.E);
            input.KeyDown(key);
            m.Step();
            Assert.True(wp.kurok);
            input.KeyUp(key);
            m.Step();
            // kurok follows the held key and drops in the step after the release.
            Assert.False(wp.kurok);
        }
    }

    [Fact]
    public void Rebound_movement_keys_and_sensitivity_with_inverted_y_apply()
    {
        var s = new GameSettings { MouseSensitivity = 2f, InvertY = true };
        s.Keys[GameAction.Forward] = KeyCode.UP;
        s.Keys[GameAction.MouseLook] = KeyCode.L;
        var (m, me, _) = Armed(s);
        using (m)
        {
            var input = m.Host.Input;
            input.KeyDown(KeyCode.UP);
            m.Run(1f);
            input.KeyUp(KeyCode.UP);
            m.Step();
            // The player faces +Z, so a second of forward movement shows up in Z alone. The range
            // leaves room for step timing.
            Assert.InRange(me.Transform.Position.Z, 2.3f, 2.5f);

            // Placing the cursor before the capture gives the later move a known start, so the
            // look delta is exactly (10, 5).
            input.MoveMouse(new Vector2(640, 360));
            m.Step();
            input.KeyTap(KeyCode.C); // no longer the toggle
            m.Step();
            Assert.False(input.CursorLocked);
            input.KeyTap(KeyCode.L);
            m.Step();
            Assert.True(input.CursorLocked);
            input.MoveMouse(new Vector2(650, 365)); // 10 right, 5 up: 20° of yaw, 10° down (inverted)
            m.Step();
            // Sensitivity 2 doubles the pixels: 10 * 2 = 20 of yaw on the player's body and 5 * 2
            // = 10 of pitch on the head, where a positive X looks down.
            Assert.Equal(20f, me.Transform.EulerAngles.Y, 2);
            Assert.Equal(10f, me.headofplayer!.Transform.EulerAngles.X, 2);
        }
    }
}
