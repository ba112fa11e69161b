/*
 * Tests how the desktop HUD reacts to input and settings in a hosted match: on-screen controls,
 * crosshair, in-game menu, sound volumes, and hit and damage feedback. Most tests begin with
 * Level, which starts the maze, applies a controls mode and respawns the player. They then feed
 * simulated input, step the match and read the HUD's state. Input takes effect only as the match
 * is stepped, so presses and releases are separated by steps.
 */
using System.Numerics;
using Grimhold.Game.Content;
using Grimhold.Game.Player;
using Grimhold.Game.Session;
using Grimhold.Game.Tests.Content;
using Grimhold.Platform.Audio;
using Grimhold.Platform.Input;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;
using Xunit;

namespace Grimhold.Game.Tests.Desktop;

public class HudLayoutControlsTests
{
    /// <summary>
    /// The caller owns the returned match and must dispose it. The HUD is looked up with inactive
    /// objects included, and the short run after the respawn lets it settle before anything is
    /// checked.
    /// </summary>
    private static (SimulatedMatch m, vesk_controlll_network me, DesktopHud hud) Level(OnScreenControlsMode mode)
    {
        var m = GameMatch.Start("1levvv", 0);
        m.Host.PlayerSettings.Use(new GameSettings { OnScreenControls = mode });
        var me = GameMatch.RespawnOnHost(m).GetComponent<vesk_controlll_network>()!;
        m.Run(0.2f);
        return (m, me, m.Host.FindIncludingInactive(DesktopHud.ObjectName)!.GetComponent<DesktopHud>()!);
    }

    /// <summary>
    /// False when the object is not found, has no Graphic, or its Graphic is invisible or disabled.
    /// A false result alone therefore does not prove that the object exists.
    /// </summary>
    private static bool Drawn(World w, string name) =>
        w.Find(name) is { } go && go.GetComponent<Graphic>() is { Invisible: false, IsActiveAndEnabled: true };

    /// <summary>
    /// Centre of the element's screen rectangle, the point where a simulated press will land on it.
    /// </summary>
    private static Vector2 Screen(World w, string name)
    {
        var (min, size) = w.Find(name)!.GetComponent<RectTransform>()!.ScreenRect;
        return min + size / 2;
    }

    [Fact]
    public void Auto_hides_the_controls_until_the_free_mouse_uses_one_and_again_while_captured_but_they_keep_their_names()
    {
        var (m, me, hud) = Level(OnScreenControlsMode.Auto);
        using (m)
        {
            var w = m.Host;
            var input = w.Input;
            Assert.False(hud.ControlsShown);
            // Existence is checked apart from drawing, because Drawn is also false for a missing
            // object and would let a lost control pass as a hidden one.
            foreach (var name in new[] { OnScreenControls.PadName, "shoot_oblast", "grenade_button", "slot1", "knob" })
                Assert.True(w.Find(name) != null && !Drawn(w, name), $"{name} is missing or drawn");
            Assert.True(Drawn(w, "chat"));
            Assert.NotNull(me.oblstik); // the pad was found by name at respawn

            // a press on the spot of the hidden slot-2 button is the button's, and shows the controls
            var slot = Screen(w, "slot2");
            input.MoveMouse(slot); m.Step();
            input.MouseButtonDown(0); m.Step();
            input.MouseButtonUp(0); m.Step();
            // Slots are counted from zero here, so the button named slot2 selects 1.
            Assert.Equal(1, me.aktiv_slot);
            Assert.False(input.CursorLocked);
            Assert.True(hud.ControlsShown);
            Assert.True(Drawn(w, OnScreenControls.PadName));
            Assert.False(hud.CrosshairShown);

            // a click in the game view captures: the controls go, the crosshair comes
            input.MoveMouse(new Vector2(900, 300)); m.Step();
            input.MouseButtonDown(0); m.Step();
            input.MouseButtonUp(0); m.Step();
            Assert.True(input.CursorLocked);
            Assert.False(hud.ControlsShown);
            Assert.True(hud.CrosshairShown);

            // the menu frees the mouse and hides the crosshair; the controls stay hidden behind it
            w.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.ToggleMenu();
            m.Step();
            Assert.False(input.CursorLocked);
            Assert.False(hud.CrosshairShown);
            Assert.False(hud.ControlsShown);
            Assert.False(Drawn(w, "MESSAGEforplayer"));
            w.Find("Canvas_prefab")!.GetComponent<MenuInGAME>()!.ToggleMenu();
            m.Step();
            // No new press is needed after the menu closes: the use made earlier still counts in
            // Auto, so the controls return by themselves.
            Assert.True(hud.ControlsShown);
        }
    }

    [Theory]
    [InlineData(OnScreenControlsMode.On, true, true)]
    [InlineData(OnScreenControlsMode.Off, false, false)]
    public void On_shows_the_controls_even_while_captured_and_off_never(OnScreenControlsMode mode, bool free, bool captured)
    {
        var (m, _, hud) = Level(mode);
        using (m)
        {
            var input = m.Host.Input;
            Assert.Equal(free, hud.ControlsShown);
            // The key tap captures the mouse, so the same match is checked first with the mouse
            // free and then captured.
            input.KeyTap(KeyCode.C);
            m.Step(); m.Step();
            Assert.True(input.CursorLocked);
            Assert.Equal(captured, hud.ControlsShown);
            Assert.True(hud.CrosshairShown);
        }
    }

    [Fact]
    public void A_real_finger_shows_the_controls_in_auto()
    {
        var (m, _, hud) = Level(OnScreenControlsMode.Auto);
        using (m)
        {
            var input = m.Host.Input;
            input.TouchBegin(5, new Vector2(900, 300));
            m.Step();
            input.TouchEnd(5);
            m.Step();
            // Checked after the finger has lifted, so the use must be remembered beyond the touch
            // itself.
            Assert.True(hud.ControlsUsed);
            Assert.True(hud.ControlsShown);
            Assert.False(input.CursorLocked); // a finger never captures the mouse
        }
    }

    [Fact]
    public void The_gamepads_start_button_opens_the_in_game_menu_and_frees_the_mouse()
    {
        var (m, _, hud) = Level(OnScreenControlsMode.Auto);
        using (m)
        {
            var w = m.Host;
            var input = w.Input;
            // The mouse is captured first; otherwise finding it free after the Start button would
            // prove nothing.
            input.KeyTap(KeyCode.C);
            m.Step(); m.Step();
            Assert.True(input.CursorLocked);
            input.GamepadButtonDown(GamepadButton.Start);
            m.Step();
            input.GamepadButtonUp(GamepadButton.Start);
            m.Step();
            Assert.NotNull(w.Find("meninGame"));
            Assert.False(input.CursorLocked);
            Assert.False(hud.CrosshairShown);
        }
    }

    [Fact]
    public void The_music_and_effects_volumes_of_the_settings_reach_the_sounds()
    {
        var (m, _, _) = Level(OnScreenControlsMode.Auto);
        using (m)
        {
            var w = m.Host;
            w.PlayerSettings.Use(new GameSettings { MusicVolume = 0.5f, EffectsVolume = 0.25f });
            m.Step();
            var music = w.Find("MUSICC")!.GetComponent<AudioSource>()!;
            var banner = w.Find("MESSAGEforplayer")!.GetComponent<AudioSource>()!;
            // Each source is heard from its own position, so distance does not lower the gain.
            // With a music volume of 0.5 the expected gain is 0.55 * 0.5 = 0.275, while the
            // banner's own volume is scaled by the effects setting instead.
            Assert.Equal(0.55f * 0.5f, w.Audio.Spatialize(music, music.Transform.Position).gain, 4);
            Assert.Equal(banner.Volume * 0.25f, w.Audio.Spatialize(banner, banner.Transform.Position).gain, 4);
        }
    }

    [Fact]
    public void A_spectator_sees_no_crosshair()
    {
        using var m = GameMatch.Start("1levvv", 0);
        var w = m.Host;
        // Level is not used because it respawns the player; here the match is left alone until the
        // spectator object appears.
        Assert.True(m.RunUntil(() => w.Find("SPECTATOR") != null, 1.6f));
        // A captured mouse brings up the crosshair for a living player, so capturing it here makes
        // spectating the only reason left for its absence.
        w.Input.CursorLocked = true;
        m.Step();
        Assert.False(w.FindIncludingInactive(DesktopHud.ObjectName)!.GetComponent<DesktopHud>()!.CrosshairShown);
    }

    [Fact]
    public void A_hit_marks_the_crosshair_for_a_moment_stronger_on_the_head_and_damage_lights_the_edge_it_came_from()
    {
        var (m, me, _) = Level(OnScreenControlsMode.Auto);
        using (m)
        {
            var w = m.Host;
            var fb = w.FindIncludingInactive(HitFeedback.ObjectName)!.GetComponent<HitFeedback>()!;
            fb.ShowHit(head: false);
            m.Step();
            Assert.True(fb.MarkShown);
            // The body hit's size is kept to compare with the head hit below, which must be
            // larger.
            var body = fb.mark!.GetComponent<RectTransform>()!.SizeDelta;
            Assert.Single(w.Audio.OneShots, s => s.Clip.Name == "ui_click");
            // The mark must be gone within 0.3 seconds, which also clears it before the head hit
            // is shown.
            m.Run(0.3f);
            Assert.False(fb.MarkShown);
            fb.ShowHit(head: true);
            Assert.True(fb.mark.GetComponent<RectTransform>()!.SizeDelta.X > body.X);
            Assert.True(fb.mark.Color.G < 0.5f); // red on the head

            // the player faces +z after respawn is turned to 0: a monster to the right lights the right edge
            me.Transform.Rotation = Quaternion.Identity;
            var at = me.Transform.Position;
            // The offsets are not all on an axis: (5, 0, 1) lies slightly ahead but mostly to the
            // right, so it counts as Right, and (-5, 1, 0) stays Left although it is one unit
            // higher.
            foreach (var (from, side) in new[]
            {
                (at + new Vector3(0, 0, 5), DamageSide.Front), (at + new Vector3(5, 0, 1), DamageSide.Right),
                (at + new Vector3(0, 0, -5), DamageSide.Back), (at + new Vector3(-5, 1, 0), DamageSide.Left),
            })
            {
                fb.ShowDamageFrom(from);
                m.Step();
                Assert.True(fb.EdgeShown(side), $"{from}: {side} edge not shown");
                foreach (var other in Enum.GetValues<DamageSide>().Where(s => s != side))
                    Assert.False(fb.EdgeShown(other), $"{from}: {other} edge shown too");
                // One second lets the lit edge fade; if it were still showing, the next direction
                // would fail the check that no other edge is lit.
                m.Run(1f);
                Assert.False(fb.EdgeShown(side));
            }
            // turned round, the same monster is behind
            me.Transform.Rotation = Grimhold.Platform.Core.Mathx.Euler(0, 180, 0);
            // SideOf judges direction relative to the player's rotation. After a half turn, world
            // +z is behind and world +x, which was on the right, is on the left.
            Assert.Equal(DamageSide.Back, HitFeedback.SideOf(at, me.Transform.Rotation, at + new Vector3(0, 0, 5)));
            Assert.Equal(DamageSide.Left, HitFeedback.SideOf(at, me.Transform.Rotation, at + new Vector3(5, 0, 0)));
        }
    }
}
