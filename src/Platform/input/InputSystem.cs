using System.Numerics;
using System.Text;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Platform.Input;

/// <summary>
/// Keyboard, mouse and touch state of one world, refreshed at the start of every step from the events queued
/// since the previous step. The desktop backend (or a test, or a script) queues events with the injection API;
/// game code reads the state. Edges (pressed/released, touch began/ended) last exactly one step, so a fast
/// frame rate with several steps per frame, or frames without a step, neither loses nor repeats them.
///
/// Coordinates are screen pixels, origin bottom-left, y up (the window size is the world's
/// <see cref="ScreenSettings"/>). The mouse emulates touches: the left button is finger 0, the right button finger 1.
/// </summary>
public sealed class InputSystem : IWorldSystem
{
    private enum Kind { KeyDown, KeyUp, KeyRepeat, MouseMove, MouseButtonDown, MouseButtonUp, Wheel, Text, TouchBegin, TouchMove, TouchEnd, Focus, PadAxis, PadDown, PadUp, PadConnected }

    private readonly record struct Ev(Kind Kind, int Code, Vector2 Pos, string? Text = null);

    private sealed class Finger
    {
        public int Id;
        public Vector2 Pos, StepStartPos;
        public TouchPhase Phase;
        public bool BeganThisStep, EndPending, FromMouse;
    }

    private readonly World _world;
    private readonly List<Ev> _queue = new();
    private readonly HashSet<KeyCode> _held = new(), _pressed = new(), _released = new(), _repeated = new();
    private readonly bool[] _buttons = new bool[3], _buttonsDown = new bool[3], _buttonsUp = new bool[3];
    private readonly List<Finger> _fingers = new();
    private readonly List<Touch> _touches = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _mouse, _mouseAtStepStart, _mouseDelta;
    private bool _mouseKnown, _mouseEmulatesTouches = true;
    private readonly float[] _padAxes = new float[GamepadAxes.Count];
    private readonly HashSet<GamepadButton> _padHeld = new(), _padPressed = new(), _padReleased = new();

    public InputSystem(World world)
    {
        _world = world;
        var s = world.Services.Screen;
        _mouse = _mouseAtStepStart = new Vector2(s.Width / 2f, s.Height / 2f);
    }

    /// <summary>When true (default) the mouse buttons act as fingers 0 (left) and 1 (right).</summary>
    /// <summary>
    /// When true (default) the mouse buttons act as fingers 0 (left) and 1 (right). Turning it off ends the fingers
    /// the mouse holds (cancelled on the next step), so a captured mouse never keeps a control pressed.
    /// </summary>
    public bool MouseEmulatesTouches
    {
        get => _mouseEmulatesTouches;
        set
        {
            if (_mouseEmulatesTouches && !value)
                foreach (var f in _fingers)
                    if (f.FromMouse && f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) f.EndPending = true;
            _mouseEmulatesTouches = value;
        }
    }

    /// <summary>Cursor captured for mouse look (hidden, unbounded movement). The desktop backend applies it.</summary>
    public bool CursorLocked { get; set; }

    /// <summary>The window has keyboard focus (true headless).</summary>
    public bool HasFocus { get; private set; } = true;

    // ---------------- reading ----------------

    public bool GetKey(KeyCode key) => _held.Contains(key);
    public bool GetKeyDown(KeyCode key) => _pressed.Contains(key);
    public bool GetKeyUp(KeyCode key) => _released.Contains(key);
    /// <summary>Pressed this step or auto-repeated by the keyboard while held (text editing).</summary>
    public bool GetKeyDownOrRepeat(KeyCode key) => _pressed.Contains(key) || _repeated.Contains(key);
    public bool AnyKey => _held.Count > 0 || _buttons.Any(b => b);
    public bool AnyKeyDown => _pressed.Count > 0 || _buttonsDown.Any(b => b);
    public IReadOnlyCollection<KeyCode> KeysHeld => _held;

    /// <summary>Raw axis: "Horizontal" (A/D, left/right arrows) or "Vertical" (S/W, down/up arrows): −1, 0 or 1.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(KeyCode.D, KeyCode.RIGHT, KeyCode.A, KeyCode.LEFT),
        "Vertical" => Axis(KeyCode.W, KeyCode.UP, KeyCode.S, KeyCode.DOWN),
        _ => 0f,
    };

    /// <summary>Same as <see cref="GetAxisRaw"/>: keys give full deflection at once, there is no smoothing.</summary>
    public float GetAxis(string axis) => GetAxisRaw(axis);

    private float Axis(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2) =>
        (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);

    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouseDelta;

    /// <summary>
    /// The mouse in UI reference pixels from the top-left corner (the 1280 × 720 frame fitted to the window, as
    /// scripts give positions).
    /// </summary>
    public Vector2 MouseReferencePosition
    {
        get
        {
            var s = _world.Services.Screen;
            float w = Math.Max(1, s.Width), h = Math.Max(1, s.Height);
            float k = MathF.Min(w / 1280f, h / 720f);
            return new Vector2(_mouse.X / k, (h - _mouse.Y) / k);
        }
    }
    /// <summary>Wheel movement this step (notches, positive away from the user).</summary>
    public float MouseWheel { get; private set; }
    /// <summary>The mouse has reported a position (it hovers the window).</summary>
    public bool MousePresent => _mouseKnown;
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && _buttons[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && _buttonsDown[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && _buttonsUp[button];

    /// <summary>Characters typed this step (letters in any script, digits, punctuation; no control characters).</summary>
    public string InputString { get; private set; } = "";

    /// <summary>A gamepad is connected (the first one; the game reads one pad).</summary>
    public bool GamepadConnected { get; private set; }
    /// <summary>A stick axis −1…1 (x right, y up) or a trigger 0…1; 0 without a pad.</summary>
    public float GetGamepadAxis(GamepadAxis axis) => (int)axis is >= 0 and < GamepadAxes.Count ? _padAxes[(int)axis] : 0f;
    public bool GetGamepadButton(GamepadButton b) => _padHeld.Contains(b);
    public bool GetGamepadButtonDown(GamepadButton b) => _padPressed.Contains(b);
    public bool GetGamepadButtonUp(GamepadButton b) => _padReleased.Contains(b);

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    // ---------------- injection (desktop backend, tests, scripts) ----------------

    public void KeyDown(KeyCode key) => _queue.Add(new Ev(Kind.KeyDown, (int)key, default));
    public void KeyUp(KeyCode key) => _queue.Add(new Ev(Kind.KeyUp, (int)key, default));
    /// <summary>Keyboard auto-repeat of a held key.</summary>
    public void KeyRepeat(KeyCode key) => _queue.Add(new Ev(Kind.KeyRepeat, (int)key, default));
    /// <summary>Down now, up on the following step (a tap).</summary>
    public void KeyTap(KeyCode key) { KeyDown(key); _queue.Add(new Ev(Kind.KeyUp, (int)key, default, "deferred")); }
    public void MoveMouse(Vector2 screenPosition) => _queue.Add(new Ev(Kind.MouseMove, 0, screenPosition));
    public void MouseButtonDown(int button) => _queue.Add(new Ev(Kind.MouseButtonDown, button, default));
    public void MouseButtonUp(int button) => _queue.Add(new Ev(Kind.MouseButtonUp, button, default));
    public void ScrollWheel(float notches) => _queue.Add(new Ev(Kind.Wheel, 0, new Vector2(notches, 0)));
    public void TypeText(string text) { if (!string.IsNullOrEmpty(text)) _queue.Add(new Ev(Kind.Text, 0, default, text)); }
    public void TypeChar(int codepoint)
    {
        if (codepoint is < 0 or > 0x10FFFF || codepoint is >= 0xD800 and <= 0xDFFF) return;
        TypeText(char.ConvertFromUtf32(codepoint));
    }
    /// <summary>A real (not mouse-emulated) finger goes down, moves or lifts.</summary>
    public void TouchBegin(int fingerId, Vector2 screenPosition) => _queue.Add(new Ev(Kind.TouchBegin, fingerId, screenPosition));
    public void TouchMove(int fingerId, Vector2 screenPosition) => _queue.Add(new Ev(Kind.TouchMove, fingerId, screenPosition));
    public void TouchEnd(int fingerId) => _queue.Add(new Ev(Kind.TouchEnd, fingerId, default));
    /// <summary>Window focus; losing it releases every held key, button and finger.</summary>
    public void SetFocus(bool focused) => _queue.Add(new Ev(Kind.Focus, focused ? 1 : 0, default));

    /// <summary>A gamepad axis moves (sticks −1…1 with y up, triggers 0…1; values are clamped).</summary>
    public void SetGamepadAxis(GamepadAxis axis, float value) => _queue.Add(new Ev(Kind.PadAxis, (int)axis, new Vector2(value, 0)));
    public void GamepadButtonDown(GamepadButton b) => _queue.Add(new Ev(Kind.PadDown, (int)b, default));
    public void GamepadButtonUp(GamepadButton b) => _queue.Add(new Ev(Kind.PadUp, (int)b, default));
    /// <summary>A pad is plugged in or out; unplugging centres the axes and releases its buttons.</summary>
    public void SetGamepadConnected(bool connected) => _queue.Add(new Ev(Kind.PadConnected, connected ? 1 : 0, default));

    /// <summary>Events waiting for the next step.</summary>
    public int PendingEvents => _queue.Count;

    // ---------------- step ----------------

    int IWorldSystem.StepOrder => SystemOrder.Input;

    public void OnStep(StepPhase phase)
    {
        if (phase != StepPhase.Input) return;
        BeginStep();
        var events = _queue.ToArray();
        _queue.Clear();
        foreach (var e in events) Apply(e);
        EndStep();
    }

    private void BeginStep()
    {
        _pressed.Clear(); _released.Clear(); _repeated.Clear();
        _padPressed.Clear(); _padReleased.Clear();
        Array.Clear(_buttonsDown); Array.Clear(_buttonsUp);
        _typed.Clear();
        MouseWheel = 0;
        _mouseAtStepStart = _mouse;
        _fingers.RemoveAll(f => f.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var f in _fingers)
        {
            f.StepStartPos = f.Pos;
            f.BeganThisStep = false;
            if (f.EndPending) { f.EndPending = false; f.Phase = TouchPhase.Ended; }
            else f.Phase = TouchPhase.Stationary;
        }
    }

    private void Apply(Ev e)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown:
                if (_held.Add((KeyCode)e.Code)) _pressed.Add((KeyCode)e.Code);
                break;
            case Kind.KeyUp when e.Text == "deferred":
                _queue.Add(e with { Text = null });
                break;
            case Kind.KeyUp:
                if (_held.Remove((KeyCode)e.Code)) _released.Add((KeyCode)e.Code);
                break;
            case Kind.KeyRepeat:
                if (_held.Contains((KeyCode)e.Code)) _repeated.Add((KeyCode)e.Code);
                break;
            case Kind.MouseMove:
                if (!float.IsFinite(e.Pos.X) || !float.IsFinite(e.Pos.Y)) break;
                _mouse = e.Pos;
                if (!_mouseKnown) { _mouseKnown = true; _mouseAtStepStart = e.Pos; }
                if (MouseEmulatesTouches)
                    for (int b = 0; b < 2; b++) if (_buttons[b]) FingerMove(b, _mouse, fromMouse: true);
                break;
            case Kind.MouseButtonDown:
                if (e.Code is < 0 or > 2 || _buttons[e.Code]) break;
                _buttons[e.Code] = true; _buttonsDown[e.Code] = true;
                if (MouseEmulatesTouches && e.Code < 2) FingerBegin(e.Code, _mouse, fromMouse: true);
                break;
            case Kind.MouseButtonUp:
                if (e.Code is < 0 or > 2 || !_buttons[e.Code]) break;
                _buttons[e.Code] = false; _buttonsUp[e.Code] = true;
                if (MouseEmulatesTouches && e.Code < 2) FingerEnd(e.Code, fromMouse: true);
                break;
            case Kind.Wheel:
                if (float.IsFinite(e.Pos.X)) MouseWheel += e.Pos.X;
                break;
            case Kind.Text:
                foreach (var ch in e.Text!)
                    if (!char.IsControl(ch)) _typed.Append(ch);
                break;
            case Kind.TouchBegin: FingerBegin(e.Code, e.Pos, fromMouse: false); break;
            case Kind.TouchMove: FingerMove(e.Code, e.Pos, fromMouse: false); break;
            case Kind.TouchEnd: FingerEnd(e.Code, fromMouse: false); break;
            case Kind.Focus:
                HasFocus = e.Code != 0;
                if (!HasFocus) ReleaseAll();
                break;
            case Kind.PadAxis:
                if (e.Code is < 0 or >= GamepadAxes.Count || !float.IsFinite(e.Pos.X)) break;
                GamepadConnected = true;
                _padAxes[e.Code] = Math.Clamp(e.Pos.X, e.Code >= (int)GamepadAxis.LeftTrigger ? 0f : -1f, 1f);
                break;
            case Kind.PadDown:
                if (!Enum.IsDefined((GamepadButton)e.Code)) break;
                GamepadConnected = true;
                if (_padHeld.Add((GamepadButton)e.Code)) _padPressed.Add((GamepadButton)e.Code);
                break;
            case Kind.PadUp:
                if (_padHeld.Remove((GamepadButton)e.Code)) _padReleased.Add((GamepadButton)e.Code);
                break;
            case Kind.PadConnected:
                GamepadConnected = e.Code != 0;
                if (!GamepadConnected)
                {
                    Array.Clear(_padAxes);
                    foreach (var b in _padHeld) _padReleased.Add(b);
                    _padHeld.Clear();
                }
                break;
        }
    }

    private void ReleaseAll()
    {
        foreach (var k in _held) _released.Add(k);
        _held.Clear();
        for (int b = 0; b < 3; b++) if (_buttons[b]) { _buttons[b] = false; _buttonsUp[b] = true; }
        foreach (var f in _fingers)
            if (f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) { f.Phase = TouchPhase.Canceled; f.EndPending = false; }
    }

    private Finger? Live(int id) => _fingers.Find(f => f.Id == id && f.Phase is not (TouchPhase.Ended or TouchPhase.Canceled) && !f.EndPending);

    private void FingerBegin(int id, Vector2 pos, bool fromMouse)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        if (Live(id) != null) { FingerMove(id, pos, fromMouse); return; }
        // A finger that lifted earlier this step keeps its Ended phase; the new press is a new touch next to it.
        _fingers.Add(new Finger { Id = id, Pos = pos, StepStartPos = pos, Phase = TouchPhase.Began, BeganThisStep = true, FromMouse = fromMouse });
    }

    private void FingerMove(int id, Vector2 pos, bool fromMouse)
    {
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) return;
        var f = Live(id);
        if (f == null || f.FromMouse != fromMouse) return;
        f.Pos = pos;
        if (!f.BeganThisStep) f.Phase = f.Pos != f.StepStartPos ? TouchPhase.Moved : TouchPhase.Stationary;
    }

    private void FingerEnd(int id, bool fromMouse)
    {
        var f = Live(id);
        if (f == null || f.FromMouse != fromMouse) return;
        // A press and release inside one step still shows as Began, then Ended on the next step.
        if (f.BeganThisStep) f.EndPending = true;
        else f.Phase = TouchPhase.Ended;
    }

    private void EndStep()
    {
        _mouseDelta = _mouse - _mouseAtStepStart;
        InputString = _typed.ToString();
        _touches.Clear();
        foreach (var f in _fingers)
            _touches.Add(new Touch(f.Id, f.Pos, f.BeganThisStep ? Vector2.Zero : f.Pos - f.StepStartPos, f.Phase, f.FromMouse));
    }
}
