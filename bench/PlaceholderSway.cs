/*
 * Stores the starting angles in Start, then swings pitch by up to 2 and yaw by up to 14 degrees
 * around them, holding roll at zero.
 */
using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Bench;

/// <summary>Turns the camera slowly from side to side.</summary>
public sealed class PlaceholderSway : Component
{
    private Vector3 _start;

    protected internal override void Start() => _start = Transform.LocalEulerAngles;

    protected internal override void Update()
    {
        float t = World.Time.T;
        Transform.LocalEulerAngles = new Vector3(_start.X + 2f * MathF.Sin(t * 0.4f), _start.Y + 14f * MathF.Sin(t * 0.25f), 0);
    }
}
