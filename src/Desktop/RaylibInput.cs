using System.Numerics;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>Polls raylib once per frame and queues what changed into the world's input system.</summary>
public sealed class RaylibInput
{
    private readonly World _world;
    private readonly HashSet<KeyCode> _down = new();
    private readonly bool[] _buttons = new bool[3];
    private Vector2? _mouse;
    private bool _focused = true;
    private bool _locked;

    public RaylibInput(World world) { _world = world; }

    public void Poll()
    {
        var input = _world.Input;
        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused) { _focused = focused; input.SetFocus(focused); if (!focused) _down.Clear(); }

        foreach (var k in KeyCodes.All)
        {
            var rk = (KeyboardKey)(int)k;
            bool d = Raylib.IsKeyDown(rk);
            if (d && _down.Add(k)) input.KeyDown(k);
            else if (!d && _down.Remove(k)) input.KeyUp(k);
            else if (d && Raylib.IsKeyPressedRepeat(rk)) input.KeyRepeat(k);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.TypeChar(c);

        int h = Raylib.GetScreenHeight();
        var mp = Raylib.GetMousePosition();
        var screen = new Vector2(mp.X, h - mp.Y);
        if (_mouse != screen) { _mouse = screen; input.MoveMouse(screen); }
        for (int b = 0; b < 3; b++)
        {
            bool d = Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b);
            if (d == _buttons[b]) continue;
            _buttons[b] = d;
            if (d) input.MouseButtonDown(b); else input.MouseButtonUp(b);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) input.ScrollWheel(wheel);

        if (input.CursorLocked != _locked)
        {
            _locked = input.CursorLocked;
            if (_locked) Raylib.DisableCursor(); else Raylib.EnableCursor();
        }
    }
}
