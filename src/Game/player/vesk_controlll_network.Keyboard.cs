using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Player;

// Keyboard and mouse for desktop players. It runs next to the touch handling, so the on-screen controls keep
// working with the mouse while the cursor is free; with the cursor captured the mouse looks and fires.
public sealed partial class vesk_controlll_network
{
    /// <summary>Keys of the desktop controls besides WASD, 1–3 and E.</summary>
    public static class DesktopKeys
    {
        public const KeyCode Drop = KeyCode.Q;
        public const KeyCode Grenade = KeyCode.G;
        public const KeyCode Map = KeyCode.M;
        public const KeyCode Scoreboard = KeyCode.TAB;
        /// <summary>Captures the cursor for mouse look (and frees it again).</summary>
        public const KeyCode CaptureToggle = KeyCode.C;
    }

    [NonCloned] private bool _mouseFiring;

    /// <summary>
    /// Keyboard and mouse: 1–3 choose slots, W walks forward at 2.4 units/s, S, A and D back and sideways at 2,
    /// the captured mouse turns the body and pitches the head one degree per pixel with the pitch stops of
    /// touch looking, and the left button fires while captured.
    /// </summary>
    public void klaviatura_i_mish()
    {
        var input = World.Input;
        if (World.Ui.Focused != null) return; // typing in the chat field
        if (input.GetKeyDown(KeyCode.ONE) || input.GetKeyDown(KeyCode.KP_1)) slot_select1();
        if (input.GetKeyDown(KeyCode.TWO) || input.GetKeyDown(KeyCode.KP_2)) slot_select2();
        if (input.GetKeyDown(KeyCode.THREE) || input.GetKeyDown(KeyCode.KP_3)) slot_select3();
        if (input.GetKeyDown(DesktopKeys.Drop)) drop_my_weapon_locall();
        if (input.GetKeyDown(DesktopKeys.Grenade)) attaking_grenade_local();
        if (input.GetKeyDown(DesktopKeys.Map)) open_map();
        if (input.GetKeyDown(DesktopKeys.Scoreboard)) open_leader_table();

        var anim = GetComponent<Animator>();
        float dt = World.Time.DeltaTime;
        var step = Vector3.Zero;
        if (input.GetKey(KeyCode.W)) { step += Vector3.UnitZ * PlayerControlRules.WalkSpeedForward; WalkAnim(anim, "rwalk"); }
        if (input.GetKey(KeyCode.S)) { step -= Vector3.UnitZ * PlayerControlRules.WalkSpeedOther; WalkAnim(anim, "rwalk_back"); }
        if (input.GetKey(KeyCode.A)) { step -= Vector3.UnitX * PlayerControlRules.WalkSpeedOther; WalkAnim(anim, "rwalk"); }
        if (input.GetKey(KeyCode.D)) { step += Vector3.UnitX * PlayerControlRules.WalkSpeedOther; WalkAnim(anim, "rwalk"); }
        if (step != Vector3.Zero) chara?.Move(Transform.TransformDirection(step) * dt);
        if (anim != null && (input.GetKeyUp(KeyCode.W) || input.GetKeyUp(KeyCode.S) || input.GetKeyUp(KeyCode.A) || input.GetKeyUp(KeyCode.D)))
        {
            anim.SetInteger("rwalk", 0);
            anim.SetInteger("rwalk_back", 0);
        }

        // with the cursor captured the mouse looks and fires; freed, it works the on-screen controls.
        // Escape (the in-game menu's key) frees it too, so the menu can be clicked.
        if (input.GetKeyDown(DesktopKeys.CaptureToggle)) CaptureCursor(!input.CursorLocked);
        else if (input.GetKeyDown(KeyCode.ESCAPE) && input.CursorLocked) CaptureCursor(false);
        if (input.CursorLocked)
        {
            var d = input.MouseDelta;
            if (d != Vector2.Zero)
            {
                // screen y grows upwards: moving the mouse up looks up
                Look(d.X, d.Y);
                UpdateDownUp();
            }
            if (input.GetMouseButtonDown((int)MouseButton.Left)) { _mouseFiring = true; WeaponInHand()?.shoooot_weapon(); }
        }
        if (_mouseFiring && input.GetMouseButtonUp((int)MouseButton.Left)) { _mouseFiring = false; WeaponInHand()?.kurok_off(); }
    }

    private void CaptureCursor(bool on)
    {
        World.Input.CursorLocked = on;
        World.Input.MouseEmulatesTouches = !on;
    }

    /// <summary>A player that stops (death, leaving) hands the cursor back.</summary>
    protected override void OnDisable()
    {
        if (IsOwnObject && World.Input.CursorLocked) CaptureCursor(false);
    }

    private static void WalkAnim(Animator? anim, string param)
    {
        if (anim == null || anim.GetInteger(param) == 1) return;
        anim.SetInteger(param, 1);
        anim.SetInteger("idlingg", 0);
    }
}
