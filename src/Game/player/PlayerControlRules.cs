using System.Numerics;
using Grimhold.Platform.Input;

namespace Grimhold.Game.Player;

/// <summary>
/// The arithmetic of the player's controls, kept apart from the component so it can be checked as tables:
/// which side of the screen a finger belongs to, how far the pad finger pushes, how far the look finger turns,
/// where the head's pitch stops, which finger id an area expects, the footstep cadence and the spectator's seat.
/// </summary>
public static class PlayerControlRules
{
    /// <summary>Pixels of pad offset per unit of speed (units per second).</summary>
    public const float PadPixelsPerUnit = 70f;
    /// <summary>Look damping while only the look area is held.</summary>
    public const float LookDamping = 1.8f;
    /// <summary>Look damping while the shoot area is held (it looks as well, more slowly).</summary>
    public const float ShootLookDamping = 2.8f;

    /// <summary>Where a spectator sits relative to the player it watches (world axes).</summary>
    public static readonly Vector3 WatchOffset = new(-1f, 0.3f, -2f);
    /// <summary>Where an own spectator starts before it has found anybody to watch.</summary>
    public static readonly Vector3 SpectatorStart = new(5f, 1f, 5f);
    public const float SpectatorStartYaw = 45f;
    public const float WatchRepeat = 1.6f;
    public const float SearchRepeat = 6f;

    public const float SpeedSampleHalf = 0.5f;
    public const float GravityRepeat = 0.2f;
    public const float GravityDivisor = 10f;

    public const float WalkSpeedForward = 2.4f;
    public const float WalkSpeedOther = 2f;

    /// <summary>The dividing column of the screen: width / 2, remainder dropped.</summary>
    public static int Half(int screenWidth) => screenWidth / 2;

    /// <summary>Left of the dividing column drives the pad; the column itself belongs to no side.</summary>
    public static bool OnMoveSide(float x, int half) => x < half;
    public static bool OnLookSide(float x, int half) => x > half;

    /// <summary>
    /// New pad offset of the moving finger from the pad centre (y up). A finger held still (or a cancelled
    /// touch) keeps the offset it had, so it keeps the player moving.
    /// </summary>
    public static Vector2 PadOffset(TouchPhase phase, Vector2 finger, Vector2 padCentre, Vector2 current) => phase switch
    {
        TouchPhase.Began or TouchPhase.Ended => Vector2.Zero,
        TouchPhase.Moved => finger - padCentre,
        _ => current,
    };

    /// <summary>Knob offset shown on the pad: half the finger's offset.</summary>
    public static Vector2 KnobOffset(Vector2 padOffset) => padOffset * 0.5f;

    /// <summary>Walking velocity in the player's own axes (units per second): right is +X, up the screen is forward.</summary>
    public static Vector3 PadVelocity(Vector2 padOffset) => new(padOffset.X / PadPixelsPerUnit, 0f, padOffset.Y / PadPixelsPerUnit);

    /// <summary>Look step in degrees (x: yaw, y: pitch up) for the look finger's movement since the last frame.</summary>
    public static Vector2 LookStep(TouchPhase phase, Vector2 finger, Vector2 previous, float damping, Vector2 current) => phase switch
    {
        TouchPhase.Began or TouchPhase.Ended => Vector2.Zero,
        TouchPhase.Moved => (finger - previous) / (2f * damping),
        _ => current,
    };

    /// <summary>
    /// The pitch stops: past 60° down the head goes back to 59°, past 300° (60° up) it goes to 299°.
    /// Returns the turn about the head's own x axis that the first stop asks for at pitch <paramref name="x"/>.
    /// </summary>
    public static float DownStop(float x) => x > 60f && x < 180f ? 59f - x : 0f;

    /// <summary>The turn the second stop asks for at pitch <paramref name="x"/> (read after the first stop).</summary>
    public static float UpStop(float x) => x < 300f && x > 180f ? 299f - x : 0f;

    /// <summary>
    /// Finger id an area expects when it is pressed: the first finger down is taken to be 0 and a second one 1,
    /// so it is 0 unless the other area is held with finger 0.
    /// </summary>
    public static int FingerFor(bool otherHeld, int otherId) => !otherHeld ? 0 : otherId == 0 ? 1 : 0;

    /// <summary>
    /// Footstep cadence for a half-second sample of horizontal distance: whether a step sounds now and when the
    /// next test comes.
    /// </summary>
    public static (bool play, float next) Footstep(float sample) =>
        sample > 2.1f ? (true, 0.3f) :
        sample > 0.8f ? (true, 0.6f) :
        (false, 0.6f);

    /// <summary>Horizontal distance of a speed sample: the x and z distances added.</summary>
    public static float SampleDistance(Vector3 now, Vector3 before) => MathF.Abs(now.X - before.X) + MathF.Abs(now.Z - before.Z);

    /// <summary>
    /// The animator's head-pitch value from the head's local rotation: its x component, negated when w is
    /// above 0.
    /// </summary>
    public static float DownUp(Quaternion headLocal) => headLocal.W > 0 ? -headLocal.X : headLocal.X;

    /// <summary>Head camera target size for the quality level: 480 × 300 with per-pixel lights, else 200 × 125.</summary>
    public static (int width, int height) HeadTargetSize(int pixelLightCount) => pixelLightCount != 0 ? (480, 300) : (200, 125);
}
