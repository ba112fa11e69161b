using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimhold.Platform.Physics;

/// <summary>
/// A shape on something that moves: placed on its body by a mutable offset (so a limb animated on its body is
/// moved in place, not rebuilt), and able to report a padded box while it is put into the broadphase tree, so the
/// tree keeps a loose box round it and a small move needs no re-insertion (see <see cref="PhysicsSystem"/>).
/// Outside that moment its world box is the tight one, which the narrow phase and the trigger filters use.
/// </summary>
internal sealed class MoverShape(RigidBodyShape shape, in JVector translation, in JMatrix transform)
    : TransformedShape(shape, translation, transform)
{
    /// <summary>Extra margin on every side of the box while the tree takes it.</summary>
    internal float Pad;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        if (Pad <= 0) return;
        var pad = new JVector(Pad);
        box.Min -= pad;
        box.Max += pad;
    }
}
