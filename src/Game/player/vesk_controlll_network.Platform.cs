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

    private TouchList CurrentTouches() => new(World.Input.Touches);

    /// <summary>The touches, walked without the allocation of foreach over the list interface (every step).</summary>
    private readonly struct TouchList(IReadOnlyList<Touch> list)
    {
        public int Count => list.Count;
        public Touch this[int i] => list[i];
        public Enumerator GetEnumerator() => new(list);

        public struct Enumerator(IReadOnlyList<Touch> list)
        {
            private int _i = -1;
            public readonly Touch Current => list[_i];
            public bool MoveNext() => ++_i < list.Count;
        }
    }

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
