using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Jitter2.Collision.Shapes;

namespace Grimhold.Platform.Physics;

/// <summary>Which sides of the capsule touched something during the last <see cref="CharacterController.Move"/>.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule moved by code: <see cref="Move"/> slides along walls, climbs steps up to <see cref="StepOffset"/>,
/// walks slopes up to <see cref="SlopeLimit"/> and stands on the ground. It is a collider too: rays hit it,
/// triggers see it, dynamic bodies bump into it. Built from sweeps and depenetration, so it is deterministic.
/// </summary>
public sealed class CharacterController : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _stepOffset = 0.3f;
    private float _slopeLimit = 45f;
    private float _skinWidth = 0.02f;
    private float _minMoveDistance;

    [NonCloned] private CollisionFlags _flags;
    [NonCloned] private Vector3 _velocity;
    [NonCloned] private readonly List<(Collider collider, Vector3 push, float depth)> _pen = new();

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = Math.Max(1e-3f, value); Changed(); } }
    /// <summary>Total height, caps included.</summary>
    public float Height { get => _height; set { _height = Math.Max(1e-3f, value); Changed(); } }
    /// <summary>Tallest step the capsule climbs without jumping.</summary>
    public float StepOffset { get => _stepOffset; set => _stepOffset = Math.Max(0, value); }
    /// <summary>Steepest ground (degrees) the capsule walks on and stands on.</summary>
    public float SlopeLimit { get => _slopeLimit; set => _slopeLimit = Math.Clamp(value, 0, 90); }
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth { get => _skinWidth; set => _skinWidth = Math.Clamp(value, 1e-4f, 0.5f); }
    /// <summary>Moves shorter than this are ignored.</summary>
    public float MinMoveDistance { get => _minMoveDistance; set => _minMoveDistance = Math.Max(0, value); }

    /// <summary>Whether the capsule stood on walkable ground at the end of the last move.</summary>
    public bool IsGrounded => (_flags & CollisionFlags.Below) != 0;
    public CollisionFlags CollisionFlags => _flags;
    /// <summary>Displacement of the last move divided by the step time.</summary>
    public Vector3 Velocity => _velocity;

    internal override bool IsActiveParticipant => true;

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapePlacement p)
    {
        var (shape, rot) = PhysicsShapes.Capsule(_radius, _height, CapsuleDirection.Y, p.Scale);
        into.Add(p.Place(shape, _center * p.Scale, rot));
    }

    // capsule in world space (upright; the mover does not tilt)
    private void Capsule(out float radius, out float half, out Vector3 centerOffset)
    {
        var s = Vector3.Abs(Transform.LossyScale);
        radius = Math.Max(_radius * Math.Max(s.X, s.Z), 1e-3f);
        float h = Math.Max(_height * s.Y, 2 * radius);
        half = h * 0.5f - radius;
        centerOffset = Vector3.Transform(_center * Transform.LossyScale, Transform.Rotation);
    }

    /// <summary>Moves by <paramref name="motion"/> with collision; returns which sides touched something.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || _system == null) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return _flags;
        if (_minMoveDistance > 0 && motion.Length() < _minMoveDistance) return _flags;
        var phys = _system;
        Capsule(out float r, out float half, out var off);
        var t = Transform;
        var start = t.Position;
        int mask = phys.GetCollisionMask(GameObject.Layer & 31);
        float cosSlope = MathF.Cos(_slopeLimit * Mathx.Deg2Rad);

        var from = Depenetrate(phys, start + off, r, half, mask);
        var pos = from;
        var flags = MoveOnce(phys, ref pos, r, half, motion, mask, cosSlope, _stepOffset, out bool steepLanding);
        if (steepLanding && pos.Y > from.Y + 1e-4f)
        {
            // the step would have lifted us onto ground too steep to stand on: walk it without stepping
            pos = from;
            flags = MoveOnce(phys, ref pos, r, half, motion, mask, cosSlope, 0f, out _);
        }
        pos = Depenetrate(phys, pos, r, half, mask);
        var end = pos - off;
        t.Position = end;
        float dt = World.Time.DeltaTime;
        _velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;
        _flags = flags;
        phys.SyncTransforms();
        return flags;
    }

    private CollisionFlags MoveOnce(PhysicsSystem phys, ref Vector3 pos, float r, float half, Vector3 motion, int mask,
        float cosSlope, float stepOffset, out bool steepLanding)
    {
        steepLanding = false;
        var flags = CollisionFlags.None;
        var horizontal = new Vector3(motion.X, 0, motion.Z);
        float vertical = motion.Y;
        bool sideways = horizontal.LengthSquared() > 1e-12f;

        // 1. up: the rise asked for, or the step height when walking
        float stepUp = sideways && vertical <= 0 ? stepOffset : 0f;
        float up = stepUp + Math.Max(vertical, 0f);
        float risen = 0;
        if (up > 0)
        {
            risen = Sweep(phys, ref pos, r, half, Vector3.UnitY, up, mask, out bool upHit, out _);
            if (upHit) flags |= CollisionFlags.Above;
        }

        // 2. sideways: collide and slide
        if (sideways) flags |= Slide(phys, ref pos, r, half, horizontal, mask);

        // 3. down: undo the step, fall what was asked for, and look for ground just below
        if (vertical > 0 && stepUp == 0) return flags;
        float down = Math.Min(risen, stepUp) + Math.Max(-vertical, 0f);
        var before = pos;
        float probe = down + 2 * _skinWidth;
        Sweep(phys, ref pos, r, half, -Vector3.UnitY, probe, mask, out bool downHit, out var n, out var point);
        if (downHit)
        {
            if (n.Y < cosSlope - 1e-4f) n = SurfaceNormal(phys, point, pos, mask, n);
            if (n.Y >= cosSlope - 1e-4f) flags |= CollisionFlags.Below;
            else { flags |= CollisionFlags.Sides; steepLanding = true; }
        }
        else pos = before - new Vector3(0, down, 0);
        return flags;
    }

    /// <summary>Sweeps the capsule; moves it to the contact (less the skin) and returns the distance moved.</summary>
    private float Sweep(PhysicsSystem phys, ref Vector3 pos, float r, float half, Vector3 dir, float dist, int mask, out bool hit, out Vector3 normal) =>
        Sweep(phys, ref pos, r, half, dir, dist, mask, out hit, out normal, out _);

    private float Sweep(PhysicsSystem phys, ref Vector3 pos, float r, float half, Vector3 dir, float dist, int mask, out bool hit, out Vector3 normal, out Vector3 point)
    {
        normal = default;
        point = default;
        hit = false;
        if (dist <= 0) return 0;
        var up = new Vector3(0, half, 0);
        if (phys.CapsuleSweep(pos - up, pos + up, r, dir, out var h, dist + _skinWidth, mask, QueryTriggerInteraction.Ignore, this))
        {
            hit = true;
            normal = h.Normal;
            point = h.Point;
            float moved = Math.Clamp(h.Distance - _skinWidth, 0f, dist);
            pos += dir * moved;
            return moved;
        }
        pos += dir * dist;
        return dist;
    }

    private CollisionFlags Slide(PhysicsSystem phys, ref Vector3 pos, float r, float half, Vector3 move, int mask)
    {
        var flags = CollisionFlags.None;
        var remaining = move;
        var firstWall = Vector3.Zero;
        for (int iter = 0; iter < 4; iter++)
        {
            float len = remaining.Length();
            if (len < 1e-5f) break;
            var dir = remaining / len;
            float moved = Sweep(phys, ref pos, r, half, dir, len, mask, out bool hit, out var n);
            if (!hit) break;
            flags |= CollisionFlags.Sides;
            // walls push back horizontally only, so sliding never lifts the capsule
            var wall = new Vector3(n.X, 0, n.Z);
            if (wall.LengthSquared() < 1e-8f) break;
            wall = Vector3.Normalize(wall);
            var rest = ProjectOut(dir * (len - moved), wall);
            if (iter == 0) firstWall = wall;
            else if (Vector3.Dot(firstWall, wall) < 0.999f)
            {
                // in a corner: only the crease between the two walls is free
                var crease = Vector3.Cross(firstWall, wall);
                if (crease.LengthSquared() < 1e-8f) break;
                crease = Vector3.Normalize(crease);
                rest = crease * Vector3.Dot(rest, crease);
            }
            if (Vector3.Dot(rest, move) <= 1e-9f) break; // never slide backwards
            remaining = rest;
        }
        return flags;
    }

    /// <summary>
    /// The capsule touching an edge gets a tilted contact normal; the ground there is the face under the contact,
    /// found with a short ray just inside the edge.
    /// </summary>
    private Vector3 SurfaceNormal(PhysicsSystem phys, Vector3 point, Vector3 capsuleCenter, int mask, Vector3 contactNormal)
    {
        var towardAxis = new Vector3(capsuleCenter.X - point.X, 0, capsuleCenter.Z - point.Z);
        var inset = towardAxis.LengthSquared() > 1e-10f ? Vector3.Normalize(towardAxis) * 0.01f : Vector3.Zero;
        // a hair past the edge, away from the axis, is the face that holds us
        var origin = point - inset + new Vector3(0, 0.05f, 0);
        if (phys.RaycastExcluding(origin, -Vector3.UnitY, 0.1f, mask, this, out var hit) && hit.Normal.Y > contactNormal.Y)
            return hit.Normal;
        return contactNormal;
    }

    private static Vector3 ProjectOut(Vector3 v, Vector3 n)
    {
        float d = Vector3.Dot(v, n);
        return d < 0 ? v - n * d : v;
    }

    private Vector3 Depenetrate(PhysicsSystem phys, Vector3 pos, float r, float half, int mask)
    {
        for (int iter = 0; iter < 4; iter++)
        {
            phys.CapsulePenetrations(pos, Quaternion.Identity, r, half, mask, this, _pen);
            if (_pen.Count == 0) return pos;
            // resolve the deepest first. Never downwards: something pressing in from above (a monster's limb over
            // the head, a crowd leaning in) would otherwise push the mover through the floor; it is pushed out
            // sideways, or left overlapping when the press is nearly straight down.
            int best = -1;
            var bestPush = Vector3.Zero;
            float bestDepth = 0;
            for (int i = 0; i < _pen.Count; i++)
            {
                var (_, push, depth) = _pen[i];
                if (!float.IsFinite(depth) || depth <= 0 || depth <= bestDepth) continue;
                if (push.Y < -1e-3f)
                {
                    var flat = new Vector3(push.X, 0, push.Z);
                    float len = flat.Length();
                    if (len < 0.5f) continue;
                    push = flat / len;
                }
                best = i;
                bestPush = push;
                bestDepth = depth;
            }
            if (best < 0) return pos;
            pos += bestPush * (bestDepth + _skinWidth * 0.5f);
        }
        return pos;
    }
}
