/*
 * Compares raylib's current keyboard, mouse and gamepad state with what was last sent, and passes
 * only the differences to the world's InputSystem. Poll handles focus first, then keys, typed
 * characters, mouse and gamepad, and finally applies the cursor lock the game asked for. The
 * fields hold the last sent state, so each event goes out once per change.
 */
using System.Numerics;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Raylib_cs;
using GamepadAxis = Grimhold.Platform.Input.GamepadAxis;
using GamepadButton = Grimhold.Platform.Input.GamepadButton;

namespace Grimhold.Desktop;

/// <summary>Polls raylib once per frame and queues what changed into the world's input system.</summary>
public sealed class RaylibInput
{
    private readonly World _world;
    /// <summary>
    /// Keys reported as down and not yet as up.
    /// </summary>
    private readonly HashSet<KeyCode> _down = new();
    private readonly bool[] _buttons = new bool[3];
    /// <summary>
    /// Null until the first Poll, which therefore sends a position even when the mouse rests at (0,
    /// 0).
    /// </summary>
    private Vector2? _mouse;
    private bool _focused = true;
    private bool _locked;
    private bool _padConnected;
    /// <summary>
    /// Last sent values after conversion, indexed by our GamepadAxis numbers.
    /// </summary>
    private readonly float[] _axes = new float[GamepadAxes.Count];
    private readonly HashSet<GamepadButton> _padDown = new();

    // our buttons in raylib's numbering (its right face buttons are the A/B/X/Y cluster)
    private static readonly (GamepadButton ours, Raylib_cs.GamepadButton theirs)[] s_buttons =
    {
        (GamepadButton.FaceSouth, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.FaceEast, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.FaceWest, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.FaceNorth, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftBumper, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightBumper, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStick, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    public RaylibInput(World world) { _world = world; }

    public void Poll()
    {
        var input = _world.Input;
        bool focused = Raylib.IsWindowFocused();
        // On loss of focus the held keys are forgotten without KeyUp calls; SetFocus is what tells
        // the input system. A key raylib still reports as down afterwards is sent as a new
        // KeyDown.
        if (focused != _focused) { _focused = focused; input.SetFocus(focused); if (!focused) _down.Clear(); }

        foreach (var k in KeyCodes.All)
        {
            // The cast works only while KeyCode uses the same numbers as raylib's KeyboardKey.
            var rk = (KeyboardKey)(int)k;
            bool d = Raylib.IsKeyDown(rk);
            // Add and Remove return true only when the set changes, which turns the held state
            // into single down and up events. A repeat is sent only for a key that was already
            // down.
            if (d && _down.Add(k)) input.KeyDown(k);
            else if (!d && _down.Remove(k)) input.KeyUp(k);
            else if (d && Raylib.IsKeyPressedRepeat(rk)) input.KeyRepeat(k);
        }
        // raylib queues typed characters and returns 0 when the queue is empty, so several typed
        // in one frame all arrive.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.TypeChar(c);

        int h = Raylib.GetScreenHeight();
        var mp = Raylib.GetMousePosition();
        // raylib measures y from the top and the input system gets it from the bottom: at height
        // 720, a mouse y of 20 becomes 700.
        var screen = new Vector2(mp.X, h - mp.Y);
        if (_mouse != screen) { _mouse = screen; input.MoveMouse(screen); }
        for (int b = 0; b < 3; b++)
        {
            // Buttons 0, 1 and 2 are left, right and middle in raylib, and the same index goes to
            // the input system.
            bool d = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (d == _buttons[b]) continue;
            _buttons[b] = d;
            if (d) input.MouseButtonDown(b); else input.MouseButtonUp(b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.ScrollWheel(wheel);

        PollGamepad(input);

        // The cursor mode is set only when the wish changes, not on each frame.
        if (input.CursorLocked != _locked)
        {
            _locked = input.CursorLocked;
            if (_locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
    }

    /// <summary>The first gamepad: sticks with y turned up, triggers from raylib's −1…1 to 0…1.</summary>
    private void PollGamepad(InputSystem input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        if (connected != _padConnected)
        {
            _padConnected = connected;
            input.SetGamepadConnected(connected);
            // Both a connect and a disconnect start from zeroed axes and no held buttons, so
            // nothing from the previous pad is compared with the new one. Sticks and triggers at
            // rest convert to 0 and then send nothing.
            Array.Clear(_axes);
            _padDown.Clear();
            if (connected) _world.Log.Info($"gamepad connected: {Raylib.GetGamepadName_(0)}");
        }
        if (!connected) return;
        for (int a = 0; a < GamepadAxes.Count; a++)
        {
            // The order of our axes need not match raylib's, so each is mapped by name; the
            // default arm is the right trigger.
            float v = Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a switch
            {
                GamepadAxis.LeftX => Raylib_cs.GamepadAxis.LeftX,
                GamepadAxis.LeftY => Raylib_cs.GamepadAxis.LeftY,
                GamepadAxis.RightX => Raylib_cs.GamepadAxis.RightX,
                GamepadAxis.RightY => Raylib_cs.GamepadAxis.RightY,
                GamepadAxis.LeftTrigger => Raylib_cs.GamepadAxis.LeftTrigger,
                _ => Raylib_cs.GamepadAxis.RightTrigger,
            });
            // A stick pushed up reads negative in raylib, so -0.8 becomes 0.8. A released trigger
            // reads -1 and becomes 0, a half-pressed one reads 0 and becomes 0.5.
            if ((GamepadAxis)a is GamepadAxis.LeftY or GamepadAxis.RightY) v = -v;
            else if ((GamepadAxis)a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) v = (v + 1f) / 2f;
            if (v == _axes[a]) continue;
            _axes[a] = v;
            input.SetGamepadAxis((GamepadAxis)a, v);
        }
        foreach (var (ours, theirs) in s_buttons)
        {
            // The same set logic as for keys: one event per change, with raylib's button
            // translated to ours.
            bool d = Raylib.IsGamepadButtonDown(0, theirs);
            if (d && _padDown.Add(ours)) input.GamepadButtonDown(ours);
            else if (!d && _padDown.Remove(ours)) input.GamepadButtonUp(ours);
        }
    }
}
