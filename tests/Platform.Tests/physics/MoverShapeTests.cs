/*
 * Checks the boxes a MoverShape reports and the reach PhysicsSystem.TurnReach gives for a turn.
 * The first test compares the mover with Jitter2's TransformedShape built from the same size,
 * offset and local turn, through both CalculateBoundingBox and PlaceBox. The second uses
 * hand-worked numbers for Pad and Ahead, and the third samples points to test the reach as an
 * upper bound. Random inputs come from seeded generators, so a failing case repeats as long as the
 * order of the draws is kept.
 */
using System.Numerics;
using Grimhold.Platform.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Xunit;

namespace Grimhold.Platform.Tests.Physics;

/// <summary>A moving box works its world box out by itself: the same box the general shape gives, padded only while the tree takes it.</summary>
public class MoverShapeTests
{
    /// <summary>
    /// Draws four components from -1 to 1 and normalizes them, since only a unit quaternion is a
    /// pure rotation. Each call uses up four values of the generator.
    /// </summary>
    private static JQuaternion RandomTurn(Random rnd) =>
        Quaternion.Normalize(new Quaternion(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_turned_and_offset_box_has_the_general_shapes_world_box(int seed)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < 40; i++)
        {
            // The 0.1 added to each side keeps the box from ever being flat.
            var size = new JVector(0.1f + rnd.NextSingle(), 0.1f + rnd.NextSingle() * 2, 0.1f + rnd.NextSingle());
            var offset = new JVector(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 2 - 1);
            var local = JMatrix.CreateFromQuaternion(RandomTurn(rnd));
            var body = RandomTurn(rnd);
            // Near 100 neighbouring floats lie about 0.000008 apart, so the two ways of working
            // out the box are compared within 1e-4, not for equality.
            var at = new JVector(rnd.NextSingle() * 100, rnd.NextSingle() * 10, rnd.NextSingle() * 100);
            var mover = new MoverShape(new BoxShape(size), offset, local);
            mover.CalculateBoundingBox(body, at, out var mine);
            new TransformedShape(new BoxShape(size), offset, local).CalculateBoundingBox(body, at, out var general);
            Assert.True(JVector.MaxAbs(mine.Min - general.Min) < 1e-4f && JVector.MaxAbs(mine.Max - general.Max) < 1e-4f,
                $"{mine.Min} {mine.Max} against {general.Min} {general.Max}");
            // placed with its body's turn worked out once, as a compound's boxes are
            Assert.True(mover.PlaceBox(JMatrix.CreateFromQuaternion(body), at, body));
            var placed = mover.WorldBoundingBox;
            Assert.True(JVector.MaxAbs(placed.Min - general.Min) < 1e-4f && JVector.MaxAbs(placed.Max - general.Max) < 1e-4f,
                $"placed {placed.Min} {placed.Max} against {general.Min} {general.Max}");
        }
    }

    [Fact]
    public void The_tree_box_is_padded_all_round_and_reaches_ahead_while_the_tight_box_stays_tight()
    {
        var shape = new MoverShape(new BoxShape(1f), JVector.Zero, JMatrix.Identity);
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var tight);
        Assert.Equal(new JVector(-0.5f), tight.Min);
        Assert.Equal(new JVector(0.5f), tight.Max);
        shape.Pad = 0.2f;
        shape.Ahead = new JVector(0.6f, 0, -0.3f);
        shape.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var loose);
        // Pad widens both sides, Ahead only the side it points to: z is -0.5 - 0.2 - 0.3 = -1.0
        // here, while x stays at -0.7.
        Assert.True(JVector.MaxAbs(loose.Min - new JVector(-0.7f, -0.7f, -1.0f)) < 1e-5f, loose.Min.ToString());
        // In x, 0.5 + 0.2 + 0.6 = 1.3; z stays at 0.7 because Ahead is negative there.
        Assert.True(JVector.MaxAbs(loose.Max - new JVector(1.3f, 0.7f, 0.7f)) < 1e-5f, loose.Max.ToString());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_reach_of_a_turn_bounds_how_far_it_carries_any_point_of_the_box(int seed)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            var at = new JVector(rnd.NextSingle() * 10, rnd.NextSingle() * 2, rnd.NextSingle() * 10);
            // Subtracting here and adding below keeps the pivot within the box, usually near its
            // bottom, as y reaches at most 0.2 down but up to 2.2 up.
            var lo = at + new JVector(-rnd.NextSingle(), -rnd.NextSingle() * 0.2f, -rnd.NextSingle());
            var hi = at + new JVector(rnd.NextSingle(), rnd.NextSingle() * 2.2f, rnd.NextSingle());
            var was = RandomTurn(rnd);
            // small turns (a creature walking) and any turn at all
            var by = i % 2 == 0 ? JQuaternion.CreateFromAxisAngle(JVector.Normalize(new JVector(rnd.NextSingle() - 0.5f, 1, rnd.NextSingle() - 0.5f)), rnd.NextSingle() * 0.1f) : RandomTurn(rnd);
            var now = by * was;
            float reach = PhysicsSystem.TurnReach(new JBoundingBox(lo, hi), at, was, now);
            for (int k = 0; k < 20; k++)
            {
                var p = new JVector(lo.X + (hi.X - lo.X) * rnd.NextSingle(), lo.Y + (hi.Y - lo.Y) * rnd.NextSingle(), lo.Z + (hi.Z - lo.Z) * rnd.NextSingle());
                // the point fixed on the body: where it was in the body's own frame, put back at the new turn
                var local = JVector.ConjugatedTransform(p - at, was);
                // The pivot stays put, so the difference is due to the turn alone: a point 1 away
                // from the axis, turned by 0.1 radians, moves about 0.1.
                var moved = JVector.Transform(local, now) + at - p;
                Assert.True(moved.Length() <= reach + 1e-4f, $"turn {i}: a point moved {moved.Length()}, the reach says {reach}");
            }
        }
    }
}
