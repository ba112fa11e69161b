/*
 * Checks the clips that ClipShapes builds from a template's parts by sampling them at chosen times
 * and reading the part transforms. No world step is involved: SampleAnimation writes the pose for
 * the time it is given. The rest pose of a part must be set before its clip is built, since swings
 * and bobs are measured from it.
 */
using System.Numerics;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Animations;

public class ClipShapesTests
{
    private static float AngleTo(Quaternion expected, Transform t) => Mathx.Angle(expected, t.LocalRotation);

    /// <summary>
    /// At the end, 200 and -160 degrees are the same rotation, so that check cannot tell the
    /// direction. The sample at a quarter can: 50 degrees the asked way against -40 the short way.
    /// </summary>
    [Theory]
    [InlineData(-100f)]
    [InlineData(110f)]
    [InlineData(200f)]    // past half a turn it must still swing the asked way
    public void A_hinge_swings_its_part_the_asked_way_from_the_rest_pose(float degrees)
    {
        var world = new World();
        var chest = world.CreateTemplate("chest");
        var lid = world.CreateTemplatePart("lid", chest.Transform);
        // A turned rest pose shows that the swing is applied after it, about the lid's own axis;
        // from identity both orders would look alike.
        var rest = Mathx.Euler(0, 30, 0);
        lid.Transform.LocalRotation = rest;
        var clip = ClipShapes.Hinge(chest.Transform, "open", "lid", Vector3.UnitX, degrees, 1f);

        clip.SampleAnimation(chest.Transform, 0.25f);   // halfway through the first half, eased: a quarter of the swing
        Assert.True(AngleTo(rest * Mathx.AngleAxis(degrees * 0.25f, Vector3.UnitX), lid.Transform) < 0.5f);
        clip.SampleAnimation(chest.Transform, 1f);
        Assert.True(AngleTo(rest * Mathx.AngleAxis(degrees, Vector3.UnitX), lid.Transform) < 0.5f);
        // Back at time 0 after the lid has moved: the clip itself must hold the rest pose, not
        // read it from the part.
        clip.SampleAnimation(chest.Transform, 0f);
        Assert.True(AngleTo(rest, lid.Transform) < 0.01f);
    }

    [Fact]
    public void A_walk_cycle_swings_the_sides_against_each_other_and_loops_back_to_rest()
    {
        var world = new World();
        var body = world.CreateTemplate("zomb1");
        var left = world.CreateTemplatePart("leg_l", body.Transform);
        var right = world.CreateTemplatePart("leg_r", body.Transform);
        var hips = world.CreateTemplatePart("hips", body.Transform);
        hips.Transform.LocalPosition = new Vector3(0, 1, 0);
        // One cycle lasts 1 s and swings 30 degrees. A quarter in, the left leg is at +30, the
        // right at -30, and the hips are 0.1 above their rest height of 1.
        var walk = ClipShapes.WalkCycle(body.Transform, "walk", 1f, 30f, new[] { "leg_l" }, new[] { "leg_r" }, "hips", 0.1f);
        Assert.Equal(WrapMode.Loop, walk.WrapMode);

        walk.SampleAnimation(body.Transform, 0.25f);
        Assert.Equal(30f, Mathx.DeltaAngle(0, left.Transform.LocalEulerAngles.X), 1);
        Assert.Equal(-30f, Mathx.DeltaAngle(0, right.Transform.LocalEulerAngles.X), 1);
        Assert.Equal(1.1f, hips.Transform.LocalPosition.Y, 3);
        // SampleAnimation is handed a time already wrapped: 1.75 s falls at 0.75 of the second
        // cycle, where the left leg is at the opposite extreme.
        walk.SampleAnimation(body.Transform, walk.WrapTime(1.75));
        Assert.Equal(-30f, Mathx.DeltaAngle(0, left.Transform.LocalEulerAngles.X), 1);
        walk.SampleAnimation(body.Transform, walk.WrapTime(2.0));
        Assert.True(AngleTo(Quaternion.Identity, left.Transform) < 0.01f);
        Assert.Equal(1f, hips.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Shapes_name_the_part_they_cannot_find()
    {
        var world = new World();
        var axe = world.CreateTemplate("axe");
        // The template has no part called "blade", so building the clip must fail at once and name
        // it, not yield a clip that moves nothing.
        var ex = Assert.Throws<ArgumentException>(() => ClipShapes.OverheadChop(axe.Transform, "axe", "blade"));
        Assert.Contains("blade", ex.Message);
    }
}
