using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimhold.Platform.Physics;

/// <summary>
/// A shape on something that moves: placed on its body by a mutable offset (so a limb animated on its body is
/// moved in place, not rebuilt), and able to report a padded box while it is put into the broadphase tree, so the
/// tree keeps a loose box round it and a small move needs no re-insertion (see <see cref="PhysicsSystem"/>).
/// Outside that moment its world box is the tight one, which the narrow phase and the trigger filters use. A box
/// (what the creatures are made of) works its world box out directly from its corners' reach.
/// </summary>
internal sealed class MoverShape : TransformedShape, IDynamicTreeProxy
{
    // the body pose its world box was worked out for: a compound placed since (whose shapes' boxes the sync left
    // alone, see PhysicsSystem.RefreshPlaced) has it worked out again by the first that asks, the tree included
    private JVector _boxAt;
    private JQuaternion _boxTurn;

    /// <summary>The world box where the body is now (worked out again if the body moved since).</summary>
    internal JBoundingBox Box
    {
        get
        {
            var body = RigidBody;
            if (body != null)
            {
                ref var data = ref body.Data;
                if (data.Position != _boxAt || data.Orientation != _boxTurn) UpdateWorldBoundingBox();
            }
            return WorldBoundingBox;
        }
    }

    // the tree, its ray and box queries and its pair filter read the box through here
    JBoundingBox IDynamicTreeProxy.WorldBoundingBox => Box;

    private readonly bool _isBox;
    private readonly JVector _half;

    public MoverShape(RigidBodyShape shape, in JVector translation, in JMatrix transform) : base(shape, translation, transform)
    {
        if (shape is BoxShape box)
        {
            _isBox = true;
            _half = box.Size * 0.5f;
        }
    }

    /// <summary>Extra margin on every side of the box while the tree takes it.</summary>
    internal float Pad;
    /// <summary>And how far the box reaches ahead, the way its body is moving.</summary>
    internal JVector Ahead;

    /// <summary>
    /// Sets the shape's offset on its body without working its world box out (the setters of the offset each would);
    /// the caller refreshes the box once afterwards.
    /// </summary>
    internal void Place(in JVector translation, in JMatrix transformation)
    {
        _keepBox = true;
        try
        {
            Translation = translation;
            Transformation = transformation;
        }
        finally { _keepBox = false; }
        _boxTurn = default; // boxed for another place on the body: worked out again when asked
    }

    private bool _keepBox;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (_keepBox) { box = WorldBoundingBox; return; }
        _boxAt = position;
        _boxTurn = orientation;
        if (_isBox) BoxBounds(orientation, position, out box);
        else base.CalculateBoundingBox(orientation, position, out box);
        if (Pad <= 0) return;
        var pad = new JVector(Pad);
        box.Min -= pad - JVector.Min(Ahead, JVector.Zero);
        box.Max += pad + JVector.Max(Ahead, JVector.Zero);
    }

    /// <summary>
    /// Sets a box's tight world box for its body at <paramref name="position"/> turned by <paramref name="turn"/> (the
    /// body's orientation as a matrix, worked out once for all its shapes); false for another shape, whose box the
    /// caller works out as usual.
    /// </summary>
    internal bool PlaceBox(in JMatrix turn, in JVector position, in JQuaternion orientation)
    {
        if (!_isBox || _keepBox) return false;
        BoxBounds(in turn, in position, out var box);
        WorldBoundingBox = box;
        _boxAt = position;
        _boxTurn = orientation;
        return true;
    }

    /// <summary>The tight world box of the wrapped box: centre where it sits, half extents the reach of its turned axes.</summary>
    private void BoxBounds(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var q = JMatrix.CreateFromQuaternion(orientation);
        BoxBounds(in q, in position, out box);
    }

    private void BoxBounds(in JMatrix q, in JVector position, out JBoundingBox box)
    {
        var t = Transformation;
        JMatrix.Multiply(in q, in t, out var r);
        var translation = Translation;
        JVector.Transform(in translation, in q, out var centre);
        centre += position;
        var h = _half;
        var e = new JVector(
            MathF.Abs(r.M11) * h.X + MathF.Abs(r.M12) * h.Y + MathF.Abs(r.M13) * h.Z,
            MathF.Abs(r.M21) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M23) * h.Z,
            MathF.Abs(r.M31) * h.X + MathF.Abs(r.M32) * h.Y + MathF.Abs(r.M33) * h.Z);
        box = new JBoundingBox(centre - e, centre + e);
    }
}
