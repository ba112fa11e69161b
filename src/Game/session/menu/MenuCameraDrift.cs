/*
 * Swings pitch and yaw around the angles Start stores, by sines of world time.
 */
using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>Turns the menu camera slowly from side to side.</summary>
public sealed class MenuCameraDrift : Component
{
    [NonCloned] private Vector3 _euler;

    protected override void Start() => _euler = Transform.LocalEulerAngles;

    protected override void Update()
    {
        float t = World.Time.T;
        // Offsets the stored angles, not the current ones, so sway cannot accumulate; roll becomes
        // 0.
        Transform.LocalEulerAngles = new Vector3(_euler.X + 1.5f * MathF.Sin(t * 0.35f), _euler.Y + 6f * MathF.Sin(t * 0.2f), 0);
    }
}
