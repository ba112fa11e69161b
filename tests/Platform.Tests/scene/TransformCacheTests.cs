/*
 * Checks that a transform's kept world pose follows changes made anywhere above it, and that
 * setting a value already held changes nothing. Both tests build the same chain of three, take the
 * world's TransformVersion as a mark, make a change, then ask ChangedSince with that mark. The
 * mark has to be read after all setup and just before the change under test, or the setup itself
 * would count as movement.
 */
using System.Numerics;
using Grimhold.Platform.Scene;
using Xunit;

namespace Grimhold.Platform.Tests.Scene;

/// <summary>
/// World poses are worked out once per change and kept; a set to the value held is no change. What moved (itself
/// or through an ancestor) must still read as moved and show its new world pose.
/// </summary>
public class TransformCacheTests
{
    private static (World w, Transform root, Transform mid, Transform leaf) Chain()
    {
        var w = new World(1, "chain");
        var root = w.CreateObject("root").Transform;
        var mid = w.CreateObject("mid", root).Transform;
        var leaf = w.CreateObject("leaf", mid).Transform;
        mid.LocalPosition = new Vector3(0, 1, 0);
        leaf.LocalPosition = new Vector3(0, 0, 2);
        return (w, root, mid, leaf);
    }

    public static TheoryData<string> Moves => new() { "root position", "root rotation", "root scale", "mid rotation", "reparent" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_leaf_read_before_an_ancestor_moves_shows_the_new_world_pose_after_and_reads_as_moved(string move)
    {
        var (w, root, mid, leaf) = Chain();
        // Without this read the leaf would have no old pose to show, and the checks would pass
        // even if a change above failed to reach it.
        _ = (leaf.Position, leaf.Rotation, leaf.LossyScale); // cached
        long version = w.TransformVersion;
        var other = w.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(10, 0, 0);
        other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);
        // Read again now that the other object is placed, so that only the change made in the
        // switch can make the leaf read as moved.
        version = w.TransformVersion;

        switch (move)
        {
            case "root position": root.LocalPosition = new Vector3(5, 0, 0); break;
            case "root rotation": root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case "root scale": root.LocalScale = new Vector3(2, 3, 4); break;
            case "mid rotation": mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            case "reparent": mid.SetParent(other, worldPositionStays: false); break;
        }

        Assert.True(leaf.ChangedSince(version));
        // the same pose worked out from the local values alone, without any cache
        var m = Matrix4x4.Identity;
        var q = Quaternion.Identity;
        var s = Vector3.One;
        // Vectors are rows here, so each ancestor's matrix is multiplied on the right, while
        // quaternions compose with the parent on the left.
        for (var t = leaf; t != null; t = t.Parent)
        {
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
            q = t.LocalRotation * q;
            s *= t.LocalScale;
        }
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, m), leaf.Position) < 1e-5f, $"{leaf.Position}");
        // A quaternion and its negation are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(q), leaf.Rotation)) > 1 - 1e-6f, $"{leaf.Rotation}");
        Assert.Equal(s, leaf.LossyScale);
    }

    [Fact]
    public void Setting_the_value_held_is_no_change_but_a_new_value_is_and_shows_below()
    {
        var (w, root, _, leaf) = Chain();
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        long version = w.TransformVersion;

        root.LocalPosition = root.LocalPosition;
        root.LocalRotation = root.LocalRotation;
        root.LocalScale = root.LocalScale;
        // Equal to what Chain set but built anew.
        leaf.LocalPosition = new Vector3(0, 0, 2);
        Assert.Equal(version, w.TransformVersion);
        Assert.False(leaf.ChangedSince(version));

        var before = leaf.Position;
        root.LocalPosition = new Vector3(0, 0, 1);
        Assert.True(leaf.ChangedSince(version));
        Assert.NotEqual(before, leaf.Position);
    }
}
