using System.Numerics;
using Grimhold.Platform.Input;
using Grimhold.Platform.Scene;
using Grimhold.Platform.Services;

namespace Grimhold.Game.Player;

// Where the controller meets the screen. Touches and the UI share one space: screen pixels from the
// lower-left corner with y up, in which a UI element's world position is its pivot.
public sealed partial class vesk_controlll_network
{
    private int ScreenWidth => World.Services.Screen.Width;

    private IReadOnlyList<Touch> CurrentTouches() => World.Input.Touches;

    private bool KeyWentDown(KeyCode k) => World.Input.GetKeyDown(k);
    private bool KeyWentUp(KeyCode k) => World.Input.GetKeyUp(k);

    /// <summary>The pad's centre: its pivot, in screen pixels.</summary>
    private static Vector2 PadCentre(GameObject pad)
    {
        var p = pad.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private void SetKnob(Vector2 offset)
    {
        if (jostik != null) jostik.Transform.LocalPosition = new Vector3(offset.X, offset.Y, 0);
    }

    private float KnobLocalY() => jostik != null ? jostik.Transform.LocalPosition.Y : 0f;
}
