using System.Numerics;
using Grimhold.Game.Session;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.UI;

namespace Grimhold.Game.Player;

// Keyboard and mouse for desktop players. It runs next to the touch handling, so the on-screen controls keep
// working with the mouse while the cursor is free; with the cursor captured the mouse looks and fires.
public sealed partial class vesk_controlll_network
{
    /// <summary>The default keys of the desktop controls besides WASD, 1–3 and E (the player may rebind them).</summary>
    public static class DesktopKeys
    {
        public const KeyCode Drop = KeyCode.Q;
        public const KeyCode Grenade = KeyCode.G;
        public const KeyCode Map = KeyCode.M;
        public const KeyCode Scoreboard = KeyCode.TAB;
        /// <summary>Captures the cursor for mouse look (and frees it again).</summary>
        public const KeyCode CaptureToggle = KeyCode.C;
    }

    [NonCloned] private bool _mouseFiring, _padFiring;

    /// <summary>Stick deflection below this is ignored (worn sticks rest a little off centre).</summary>
    public const float StickDeadZone = 0.2f;
    /// <summary>A full right stick turns this many degrees a second (times the mouse sensitivity setting).</summary>
    public const float StickLookSpeed = 150f;
    /// <summary>The right trigger fires past this pull.</summary>
    public const float TriggerFire = 0.5f;

    /// <summary>
    /// Keyboard, mouse and gamepad. The keys are the player's bindings (settings.json): by default 1–3 choose
    /// slots, W walks forward at 2.4 units/s, S, A and D back and sideways at 2, Q drops, G throws, M the map,
    /// Tab the scores, C captures the mouse. A click in the game view captures the mouse too; captured, it turns
    /// the body and pitches the head one degree per pixel (times the sensitivity, optionally inverted) with the
    /// pitch stops of touch looking, and the left button fires. The gamepad's left stick walks, the right stick
    /// looks, the right trigger fires, the bumpers cycle the slots and the face buttons drop (west), throw
    /// (north), open the map (east) and the scores (south).
    /// </summary>
    public void klaviatura_i_mish()
    {
        var input = World.Input;
        var settings = World.PlayerSettings.Current;
        if (World.Ui.Focused != null) return; // typing in the chat field
        if (input.GetKeyDown(settings.Key(GameAction.Slot1)) || input.GetKeyDown(KeyCode.KP_1)) slot_select1();
        if (input.GetKeyDown(settings.Key(GameAction.Slot2)) || input.GetKeyDown(KeyCode.KP_2)) slot_select2();
        if (input.GetKeyDown(settings.Key(GameAction.Slot3)) || input.GetKeyDown(KeyCode.KP_3)) slot_select3();
        if (input.GetKeyDown(settings.Key(GameAction.Drop)) || input.GetGamepadButtonDown(GamepadButton.FaceWest)) drop_my_weapon_locall();
        if (input.GetKeyDown(settings.Key(GameAction.Grenade)) || input.GetGamepadButtonDown(GamepadButton.FaceNorth)) attaking_grenade_local();
        if (input.GetKeyDown(settings.Key(GameAction.Map)) || input.GetGamepadButtonDown(GamepadButton.FaceEast)) open_map();
        if (input.GetKeyDown(settings.Key(GameAction.Scores)) || input.GetGamepadButtonDown(GamepadButton.FaceSouth)) open_leader_table();
        if (input.GetGamepadButtonDown(GamepadButton.RightBumper)) CycleSlot(1);
        if (input.GetGamepadButtonDown(GamepadButton.LeftBumper)) CycleSlot(-1);

        var anim = GetComponent<Animator>();
        float dt = World.Time.DeltaTime;
        var step = Vector3.Zero;
        KeyCode fwd = settings.Key(GameAction.Forward), back = settings.Key(GameAction.Back), left = settings.Key(GameAction.Left), right = settings.Key(GameAction.Right);
        if (input.GetKey(fwd)) { step += Vector3.UnitZ * PlayerControlRules.WalkSpeedForward; WalkAnim(anim, "rwalk"); }
        if (input.GetKey(back)) { step -= Vector3.UnitZ * PlayerControlRules.WalkSpeedOther; WalkAnim(anim, "rwalk_back"); }
        if (input.GetKey(left)) { step -= Vector3.UnitX * PlayerControlRules.WalkSpeedOther; WalkAnim(anim, "rwalk"); }
        if (input.GetKey(right)) { step += Vector3.UnitX * PlayerControlRules.WalkSpeedOther; WalkAnim(anim, "rwalk"); }
        var stick = Stick(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        if (stick != Vector2.Zero)
        {
            step += new Vector3(stick.X * PlayerControlRules.WalkSpeedOther, 0,
                stick.Y * (stick.Y > 0 ? PlayerControlRules.WalkSpeedForward : PlayerControlRules.WalkSpeedOther));
            WalkAnim(anim, stick.Y < 0 ? "rwalk_back" : "rwalk");
            _padWalking = true;
        }
        if (step != Vector3.Zero) chara?.Move(Transform.TransformDirection(step) * dt);
        bool padStopped = _padWalking && stick == Vector2.Zero;
        if (padStopped) _padWalking = false;
        if (anim != null && (padStopped || input.GetKeyUp(fwd) || input.GetKeyUp(back) || input.GetKeyUp(left) || input.GetKeyUp(right)))
        {
            anim.SetInteger("rwalk", 0);
            anim.SetInteger("rwalk_back", 0);
        }

        float invert = settings.InvertY ? -1f : 1f;
        var look = Stick(input.GetGamepadAxis(GamepadAxis.RightX), input.GetGamepadAxis(GamepadAxis.RightY));
        if (look != Vector2.Zero)
        {
            float k = StickLookSpeed * settings.MouseSensitivity * dt;
            Look(look.X * k, look.Y * k * invert);
            UpdateDownUp();
        }
        bool trigger = input.GetGamepadAxis(GamepadAxis.RightTrigger) > TriggerFire;
        if (trigger && !_padFiring) { _padFiring = true; WeaponInHand()?.shoooot_weapon(); }
        else if (!trigger && _padFiring) { _padFiring = false; WeaponInHand()?.kurok_off(); }

        // with the cursor captured the mouse looks and fires; freed, it works the on-screen controls.
        // The menu key (the in-game menu's) frees it too, so the menu can be clicked.
        if (input.GetKeyDown(settings.Key(GameAction.MouseLook))) CaptureCursor(!input.CursorLocked);
        else if ((input.GetKeyDown(settings.Key(GameAction.Menu)) || input.GetGamepadButtonDown(GamepadButton.Start)) && input.CursorLocked) CaptureCursor(false);
        else if (!input.CursorLocked && input.GetMouseButtonDown((int)MouseButton.Left) && ClickIsInGameView(input.MousePosition)) CaptureCursor(true);
        else if (input.CursorLocked)
        {
            var d = input.MouseDelta;
            if (d != Vector2.Zero)
            {
                // screen y grows upwards: moving the mouse up looks up
                Look(d.X * settings.MouseSensitivity, d.Y * settings.MouseSensitivity * invert);
                UpdateDownUp();
            }
            if (input.GetMouseButtonDown((int)MouseButton.Left)) { _mouseFiring = true; WeaponInHand()?.shoooot_weapon(); }
        }
        if (_mouseFiring && input.GetMouseButtonUp((int)MouseButton.Left)) { _mouseFiring = false; WeaponInHand()?.kurok_off(); }
    }

    [NonCloned] private bool _padWalking;

    private static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // rescaled past the dead zone, so a light push walks slowly rather than jumping to a fifth of full speed
        float k = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone)) / len;
        return v * k;
    }

    private void CycleSlot(int by)
    {
        int next = ((aktiv_slot + by) % 3 + 3) % 3;
        if (next == 0) slot_select1(); else if (next == 1) slot_select2(); else slot_select3();
    }

    /// <summary>Names of the on-screen areas a click may land on and still be a click "in the game view".</summary>
    public static readonly IReadOnlySet<string> GameViewAreas = new HashSet<string> { "look_oblast" };

    /// <summary>
    /// A press of the free mouse in the game view: on nothing of the HUD, or on the look area, while neither the
    /// in-game menu nor the end panel is open. A press on a button or the pad is the button's or the pad's.
    /// </summary>
    public bool ClickIsInGameView(Vector2 screen)
    {
        if (World.Find("meninGame") != null || World.Find("meninGameEndin") != null) return false;
        var hit = World.Ui.Raycast(screen);
        return hit == null || GameViewAreas.Contains(hit.Name);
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
