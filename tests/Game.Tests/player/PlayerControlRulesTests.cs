/*
 * Tests the arithmetic behind the player's controls as plain static functions, with no world,
 * match or input device. The cases cover the touch pad and look drag, the pitch limits, the split
 * of the screen between two fingers, footstep timing, speed sampling and the head target size.
 * State such as the previous offset or look step is passed in and the new value returned, so each
 * case stands alone.
 */
using System.Numerics;
using Grimhold.Game.Player;
using Grimhold.Platform.Input;
using Xunit;

namespace Grimhold.Game.Tests.Player;

public class PlayerControlRulesTests
{
    /// <summary>
    /// Moved takes finger minus centre: 740 - 600 = 140. Stationary and Canceled keep the old
    /// offset even though the finger at (100, 100) would give (-500, -200), while Began and Ended
    /// reset it to zero.
    /// </summary>
    [Theory]
    // phase, finger x, finger y, offset before x, y, offset after x, y
    [InlineData(TouchPhase.Moved, 740f, 300f, 0f, 0f, 140f, 0f)]
    [InlineData(TouchPhase.Moved, 600f, 370f, 0f, 0f, 0f, 70f)]
    [InlineData(TouchPhase.Stationary, 100f, 100f, 140f, 0f, 140f, 0f)]
    [InlineData(TouchPhase.Canceled, 100f, 100f, 140f, 0f, 140f, 0f)]
    [InlineData(TouchPhase.Began, 740f, 300f, 140f, 0f, 0f, 0f)]
    [InlineData(TouchPhase.Ended, 740f, 300f, 140f, 0f, 0f, 0f)]
    public void Pad_offset_follows_the_finger_and_a_still_finger_keeps_it(TouchPhase phase, float fx, float fy, float bx, float by, float ax, float ay)
    {
        var padCentre = new Vector2(600, 300);
        var after = PlayerControlRules.PadOffset(phase, new Vector2(fx, fy), padCentre, new Vector2(bx, by));
        Assert.Equal(new Vector2(ax, ay), after);
    }

    /// <summary>
    /// An offset of 140 gives 140 / 70 = 2 units per second and a knob shift of 140 / 2 = 70.
    /// Screen Y becomes world Z, and the vertical speed stays 0.
    /// </summary>
    [Theory]
    [InlineData(140f, 0f, 2f, 0f, 70f, 0f)]
    [InlineData(0f, 70f, 0f, 1f, 0f, 35f)]
    [InlineData(-35f, -140f, -0.5f, -2f, -17.5f, -70f)]
    [InlineData(700f, 0f, 10f, 0f, 350f, 0f)] // no upper limit
    public void Pad_speed_is_pixels_over_70_and_the_knob_shows_half(float ox, float oy, float vx, float vz, float kx, float ky)
    {
        var v = PlayerControlRules.PadVelocity(new Vector2(ox, oy));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(0f, v.Y);
        Assert.Equal(vz, v.Z, 4);
        Assert.Equal(new Vector2(kx, ky), PlayerControlRules.KnobOffset(new Vector2(ox, oy)));
    }

    /// <summary>
    /// A drag of 36 with damping 1.8 gives 36 / (2 * 1.8) = 10 degrees, and the sign follows the
    /// drag.
    /// </summary>
    [Theory]
    [InlineData(36f, 1.8f, 10f)]
    [InlineData(56f, 2.8f, 10f)]
    [InlineData(-36f, 1.8f, -10f)]
    public void Look_step_is_the_drag_over_twice_the_damping(float dragX, float damping, float degrees)
    {
        var step = PlayerControlRules.LookStep(TouchPhase.Moved, new Vector2(900 + dragX, 400), new Vector2(900, 400), damping, Vector2.Zero);
        Assert.Equal(degrees, step.X, 4);
        Assert.Equal(0f, step.Y);
        // Began drops the previous step of (3, 3), so a new finger far from the old position
        // causes no jump; Stationary keeps that step.
        Assert.Equal(Vector2.Zero, PlayerControlRules.LookStep(TouchPhase.Began, new Vector2(1000, 400), new Vector2(900, 400), damping, new Vector2(3, 3)));
        Assert.Equal(new Vector2(3, 3), PlayerControlRules.LookStep(TouchPhase.Stationary, new Vector2(1000, 400), new Vector2(900, 400), damping, new Vector2(3, 3)));
    }

    [Theory]
    [InlineData(65f, 59f)]
    [InlineData(60f, 60f)]
    [InlineData(179f, 59f)]
    [InlineData(290f, 299f)]
    [InlineData(181f, 299f)]
    [InlineData(300f, 300f)]
    [InlineData(305f, 305f)]
    [InlineData(0f, 0f)]
    public void Pitch_stops_at_59_down_and_299_up(float pitch, float expected)
    {
        // Both functions return a correction to add, not a clamped angle: 65 ends 6 lower at 59,
        // and 290 ends 9 higher at 299. UpStop must receive the pitch already corrected by
        // DownStop. Angles run from 0 to 360, so 179 counts as too far down and 181 as too far up,
        // while exactly 60 and 300 pass unchanged.
        float x = pitch + PlayerControlRules.DownStop(pitch);
        x += PlayerControlRules.UpStop(x);
        Assert.Equal(expected, x, 3);
    }

    /// <summary>
    /// Half drops the remainder, so widths 1280 and 1281 both give 640. The comparisons on both
    /// sides are strict: 639.5 moves, 640.5 looks and 640 does neither.
    /// </summary>
    [Theory]
    [InlineData(1281, 640f, false, false)]
    [InlineData(1281, 639.5f, true, false)]
    [InlineData(1281, 640.5f, false, true)]
    [InlineData(1280, 640f, false, false)]
    [InlineData(1280, 0f, true, false)]
    [InlineData(1280, 1279f, false, true)]
    public void The_middle_column_belongs_to_neither_side(int width, float x, bool move, bool look)
    {
        int half = PlayerControlRules.Half(width);
        Assert.Equal(640, half);
        Assert.Equal(move, PlayerControlRules.OnMoveSide(x, half));
        Assert.Equal(look, PlayerControlRules.OnLookSide(x, half));
    }

    /// <summary>
    /// Finger 0 is expected whenever the other area is free, and also when finger 1 holds it.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 0)]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 0)]
    [InlineData(true, -1, 0)]
    public void An_area_expects_finger_1_only_when_the_other_is_held_by_finger_0(bool otherHeld, int otherId, int expected) =>
        Assert.Equal(expected, PlayerControlRules.FingerFor(otherHeld, otherId));

    /// <summary>
    /// A step sounds at 1.0 but not at 0.8, and the wait shortens from 0.6 to 0.3 somewhere above
    /// 2.1 and no later than 2.5.
    /// </summary>
    [Theory]
    [InlineData(1.0f, true, 0.6f)]
    [InlineData(2.5f, true, 0.3f)]
    [InlineData(0.5f, false, 0.6f)]
    [InlineData(2.1f, true, 0.6f)]
    [InlineData(0.8f, false, 0.6f)]
    [InlineData(0f, false, 0.6f)]
    public void Footstep_cadence_by_sample(float sample, bool play, float next) =>
        Assert.Equal((play, next), PlayerControlRules.Footstep(sample));

    /// <summary>
    /// The distances are summed, not combined as a diagonal: |1 - (-1)| + |-2 - (-0.5)| = 2 + 1.5 =
    /// 3.5, where the straight line would be 2.5.
    /// </summary>
    [Fact]
    public void Speed_sample_adds_the_x_and_z_distances_and_ignores_height() =>
        Assert.Equal(3.5f, PlayerControlRules.SampleDistance(new Vector3(1, 9, -2), new Vector3(-1, 0, -0.5f)), 4);

    /// <summary>
    /// Zero lights select the small target and one or more the large one; both keep the ratio 1.6.
    /// </summary>
    [Theory]
    [InlineData(0, 200, 125)]
    [InlineData(1, 480, 300)]
    [InlineData(4, 480, 300)]
    public void Head_target_size_follows_per_pixel_lights(int lights, int w, int h) =>
        Assert.Equal((w, h), PlayerControlRules.HeadTargetSize(lights));
}
