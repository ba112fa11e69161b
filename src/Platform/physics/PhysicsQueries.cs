/*
 * Answers ray, overlap and sweep queries against Jitter's broadphase tree and turns the shapes it
 * finds back into colliders. A query first checks its input, then calls BeginQuery, which syncs
 * moved transforms and stores the layer mask, trigger choice and excluded collider in fields. The
 * cached filter delegates and the hand-written loops read those fields through Accept. Single-hit
 * casts let the tree pick the nearest shape, while the other queries gather candidates in a shared
 * list and test each one exactly. Because the fields and the list are shared, one query must
 * finish before the next begins.
 */
using System.Numerics;
using Grimhold.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Grimhold.Platform.Physics;

/// <summary>What a ray or sweep hit.</summary>
public readonly struct RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider Collider { get; } = collider;
    /// <summary>
    /// Reads through Collider, which is null on a default hit, so this and the two members below
    /// may only be used after a query returned true.
    /// </summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; } = point;
    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; } = normal;
    /// <summary>
    /// Measured along the unit direction, so it is in world units. For a sweep it is how far the
    /// shape travelled, not how far Point lies from the origin.
    /// </summary>
    public float Distance { get; } = distance;
    public override string ToString() => $"hit {Collider?.GameObjectOrNull?.Name} at {Point} (distance {Distance})";
}

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// Scratch list for tree queries, also used by trigger detection; each user clears it before
    /// filling it.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _proxies = new();
    /// <summary>
    /// The four filters are built once by InitQueries, so a cast creates no delegate. They capture
    /// only this system and take the settings of the current query from the fields below.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    /// <summary>
    /// Settings of the current query, written by BeginQuery and read by Accept. They keep their
    /// values after the query ends, so a tree query made without BeginQuery would filter by the
    /// previous one's rules.
    /// </summary>
    private int _qMask;
    private bool _qTriggers;
    private Collider? _qExclude;

    private void InitQueries()
    {
        _rayPre = p => Accept(p);
        // A hit at distance zero means the ray began inside the shape. Refusing it here, rather
        // than after the cast, lets a shape farther along still be found.
        _rayPost = r => r.Lambda > 0;
        _sweepPre = p => Accept(p);
        _sweepPost = r => r.Lambda > 0;
    }

    /// <summary>
    /// The tree knows only shapes, so the owner is looked up by shape id; a proxy that is no body
    /// shape, or whose shape is not registered, is refused.
    /// </summary>
    private bool Accept(IDynamicTreeProxy p) =>
        p is RigidBodyShape s && _byShape.TryGetValue(s.ShapeId, out var c) && Accept(c);

    /// <summary>
    /// Layer 2 gives the bit 1 &lt;&lt; 2 = 4, which DefaultRaycastLayers (~4) lacks, so the result
    /// is 0 and the collider is refused. The test is != 0 rather than &gt; 0 because layer 31
    /// yields a negative int.
    /// </summary>
    private bool Accept(Collider c) =>
        c != _qExclude && (!c.IsTrigger || _qTriggers) && ((1 << (c.GameObject.Layer & 31)) & _qMask) != 0;

    private void BeginQuery(int mask, QueryTriggerInteraction qti, Collider? exclude = null)
    {
        // Must come before the tree is read: a sync can move, rebuild or re-insert shapes, and
        // proxies gathered earlier could be out of date.
        SyncTransforms();
        _qMask = mask;
        _qTriggers = qti == QueryTriggerInteraction.Collide || (qti == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        // Assigned even when null, so an exclusion from an earlier query does not leak into this
        // one.
        _qExclude = exclude;
    }

    /// <summary>
    /// The indexer throws for an unknown shape; callers pass only proxies that Accept has already
    /// let through.
    /// </summary>
    private Collider ColliderOf(IDynamicTreeProxy p) => _byShape[((RigidBodyShape)p).ShapeId];

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Scales the direction to length 1, which is what makes a cast's lambda a distance: (0, 0, 4)
    /// becomes (0, 0, 1). Fails for a near-zero vector, for NaN, and for one so large that its
    /// length overflows to infinity.
    /// </summary>
    private static bool Direction(Vector3 dir, out Vector3 unit)
    {
        float len = dir.Length();
        if (!float.IsFinite(len) || len < 1e-9f) { unit = default; return false; }
        unit = dir / len;
        return true;
    }

    /// <summary>
    /// Turns an infinite range into a large finite one. NaN needs its own case because Math.Min
    /// would pass it on.
    /// </summary>
    private static float MaxLambda(float maxDistance) => float.IsNaN(maxDistance) ? 0 : Math.Min(maxDistance, 1e30f);

    // ---------------- rays ----------------

    /// <summary>The first collider along the ray, ignoring colliders the ray starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        // Written as !(maxDistance > 0) so that NaN is rejected too; maxDistance <= 0 would let it
        // through.
        if (!Finite(origin) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers);
        if (!_jw.DynamicTree.RayCast(origin, dir, MaxLambda(maxDistance), _rayPre, _rayPost, out var proxy, out var n, out float lambda))
            return false;
        // With origin (0, 5, 0), direction (0, -2, 0) and a floor at height 2, dir is (0, -1, 0),
        // lambda is 3 and the point is (0, 2, 0).
        hit = new RaycastHit(ColliderOf(proxy!), origin + dir * lambda, n, lambda);
        return true;
    }

    /// <summary>
    /// Raycast for a caster that must not hit its own collider. Triggers are left out whatever
    /// QueriesHitTriggers says, and a NaN range is turned into 0 by MaxLambda instead of being
    /// rejected up front.
    /// </summary>
    internal bool RaycastExcluding(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Collider exclude, out RaycastHit hit)
    {
        hit = default;
        if (!Finite(origin) || !Direction(direction, out var dir)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, exclude);
        if (!_jw.DynamicTree.RayCast(origin, dir, MaxLambda(maxDistance), _rayPre, _rayPost, out var proxy, out var n, out float lambda))
            return false;
        hit = new RaycastHit(ColliderOf(proxy!), origin + dir * lambda, n, lambda);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Whether anything lies between the two points.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(start, end - start, out hit, Vector3.Distance(start, end), layerMask, triggers);

    /// <summary>Every collider along the ray, nearest first (one hit per collider).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (!Finite(origin) || !Direction(direction, out var dir) || !(maxDistance > 0)) return Array.Empty<RaycastHit>();
        BeginQuery(layerMask, triggers);
        _proxies.Clear();
        JVector o = origin, d = dir;
        // This call takes neither a filter nor a length, so the loop below applies Accept and
        // maxDistance itself.
        _jw.DynamicTree.Query(_proxies, in o, in d);
        // A collider may have several shapes on the ray; only its nearest hit is kept. Lambdas 4,
        // 2.5 and 3 store 4, replace it with 2.5, then skip 3.
        var best = new Dictionary<Collider, RaycastHit>(ReferenceEqualityComparer.Instance);
        foreach (var p in _proxies)
        {
            if (!Accept(p)) continue;
            var s = (RigidBodyShape)p;
            if (!s.RayCast(in o, in d, out var n, out float lambda) || !(lambda > 0) || lambda > maxDistance) continue;
            var c = ColliderOf(p);
            if (best.TryGetValue(c, out var prev) && prev.Distance <= lambda) continue;
            best[c] = new RaycastHit(c, origin + dir * lambda, n, lambda);
        }
        var list = best.Values.ToArray();
        // Equal distances fall back to registration order, since Array.Sort does not keep the
        // order of ties.
        Array.Sort(list, static (a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Collider._seq.CompareTo(b.Collider._seq));
        return list;
    }

    // ---------------- overlaps ----------------

    /// <summary>Colliders overlapping the sphere, in registration order (stable from run to run).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Cleared before the input check, so a rejected call leaves an empty list and not the last
        // caller's results.
        results.Clear();
        if (!Finite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        // The floor on the radius gives a zero-radius query a tiny sphere to test with, so it acts
        // as a point probe.
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-5f));
        Overlap(in sphere, center, Quaternion.Identity, new Vector3(radius), results, layerMask, triggers);
        return results.Count;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, _checkScratch, layerMask, triggers) > 0;

    /// <summary>
    /// Reused by each CheckSphere call, which runs the whole overlap and looks only at the count;
    /// it holds the last colliders found until the next call.
    /// </summary>
    private readonly List<Collider> _checkScratch = new();

    /// <summary>Colliders overlapping the box (half extents, rotated), in registration order.</summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        if (!Finite(center) || !Finite(halfExtents)) return Array.Empty<Collider>();
        // Negative half extents count as positive, and a flat box gets a minimal thickness so it
        // still has volume.
        var he = Vector3.Max(Vector3.Abs(halfExtents), new Vector3(1e-5f));
        var box = SupportPrimitives.CreateBox(he);
        var r = Quaternion.Normalize(rotation);
        // world half extents of the rotated box for the broad phase
        var m = Matrix4x4.CreateFromQuaternion(r);
        // Vectors are rows here, so each world axis sums a matrix column. Absolute values pick the
        // farthest corner: half extents (2, 1, 1) turned 90 degrees about Y give (1, 1, 2).
        var ext = new Vector3(
            MathF.Abs(m.M11) * he.X + MathF.Abs(m.M21) * he.Y + MathF.Abs(m.M31) * he.Z,
            MathF.Abs(m.M12) * he.X + MathF.Abs(m.M22) * he.Y + MathF.Abs(m.M32) * he.Z,
            MathF.Abs(m.M13) * he.X + MathF.Abs(m.M23) * he.Y + MathF.Abs(m.M33) * he.Z);
        Overlap(in box, center, r, ext, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Colliders overlapping the capsule between the two sphere centres.</summary>
    public Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        if (!Finite(point0) || !Finite(point1) || !(radius > 0)) return Array.Empty<Collider>();
        var (center, rot, half) = CapsulePose(point0, point1);
        var cap = SupportPrimitives.CreateCapsule(radius, half);
        // Needs no rotation: points (0, 0, 0) and (0, 2, 0) with radius 0.5 give (0.5, 1.5, 0.5)
        // round the centre (0, 1, 0).
        var ext = Vector3.Abs(point1 - point0) * 0.5f + new Vector3(radius);
        Overlap(in cap, center, rot, ext, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>
    /// Shared by the public overlap queries. The extents must enclose the rotated support shape,
    /// because only shapes whose tree boxes touch that box reach the exact test. Results are
    /// appended, so callers pass an empty list.
    /// </summary>
    private void Overlap<T>(in T support, Vector3 center, Quaternion rotation, Vector3 extents, List<Collider> results,
        int layerMask, QueryTriggerInteraction triggers) where T : struct, ISupportMappable
    {
        BeginQuery(layerMask, triggers);
        var box = new JBoundingBox(center - extents, center + extents);
        _proxies.Clear();
        _jw.DynamicTree.Query(_proxies, in box);
        int mark = NextMark();
        JQuaternion qa = rotation;
        JVector pa = center;
        foreach (var p in _proxies)
        {
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c)) continue;
            if (c._mark == mark || !Accept(c)) continue;
            var body = s.RigidBody;
            var qb = body.Orientation;
            var pb = body.Position;
            // Tree boxes can be looser than the shapes inside them, so touching one proves nothing
            // until this test agrees.
            if (!NarrowPhase.Overlap(in support, in s, in qa, in qb, in pa, in pb)) continue;
            // Stamped only after a real overlap: if one shape of a collider misses, its other
            // shapes must still get their turn.
            c._mark = mark;
            results.Add(c);
        }
        // The tree returns candidates in an order of its own; sorting by registration keeps
        // results repeatable.
        if (results.Count > 1) results.Sort(static (x, y) => x._seq.CompareTo(y._seq));
    }

    // ---------------- sweeps ----------------

    /// <summary>The first collider a sphere meets moving along <paramref name="direction"/> (colliders it starts in are skipped).</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Finite(origin) || !(radius > 0) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers);
        JVector o = origin, d = dir;
        if (!_jw.DynamicTree.SweepCastSphere(radius, in o, in d, MaxLambda(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var n, out float lambda)) return false;
        // The sweep's normal points from the moving shape into the one it met, so it is negated to
        // face the caster as RaycastHit promises.
        hit = new RaycastHit(ColliderOf(proxy!), pointB, -(Vector3)n, lambda);
        return true;
    }

    /// <summary>The first collider a capsule (sphere centres <paramref name="point0"/>, <paramref name="point1"/>) meets moving along the direction.</summary>
    public bool CapsuleCast(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleSweep(point0, point1, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// Does the work for CapsuleCast and also accepts a collider to leave out, for a capsule that
    /// stands for a collider already in the world.
    /// </summary>
    internal bool CapsuleSweep(Vector3 point0, Vector3 point1, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance, int layerMask, QueryTriggerInteraction triggers, Collider? exclude)
    {
        hit = default;
        if (!Finite(point0) || !Finite(point1) || !(radius > 0) || !Direction(direction, out var dir) || !(maxDistance > 0)) return false;
        BeginQuery(layerMask, triggers, exclude);
        // The sweep moves the capsule's midpoint, so lambda is the travel of that centre. The half
        // length covers the span between sphere centres, without the round caps.
        var (center, rot, half) = CapsulePose(point0, point1);
        JVector o = center, d = dir;
        JQuaternion q = rot;
        if (!_jw.DynamicTree.SweepCastCapsule(radius, half, in q, in o, in d, MaxLambda(maxDistance), _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var n, out float lambda)) return false;
        hit = new RaycastHit(ColliderOf(proxy!), pointB, -(Vector3)n, lambda);
        return true;
    }

    /// <summary>
    /// Jitter's capsule lies along its local Y axis, so the rotation turns Y onto the line between
    /// the points. (1, 0, 0) and (5, 0, 0) give centre (3, 0, 0) and half length 2; points that
    /// coincide have no axis and keep the identity.
    /// </summary>
    private static (Vector3 center, Quaternion rotation, float halfLength) CapsulePose(Vector3 p0, Vector3 p1)
    {
        var axis = p1 - p0;
        float len = axis.Length();
        var rot = len > 1e-6f ? FromTo(Vector3.UnitY, axis / len) : Quaternion.Identity;
        return ((p0 + p1) * 0.5f, rot, len * 0.5f);
    }

    /// <summary>
    /// Shortest turn from one unit vector to another; both must have length 1, as the dot product
    /// is read as a cosine. For Y to X, d is 0 and the cross product (0, 0, -1), giving a turn of
    /// -90 degrees about Z.
    /// </summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        // For opposite vectors the cross product and 1 + d both approach zero, leaving nothing to
        // normalize. A half turn about any perpendicular axis does the job, built from X unless
        // the vector already lies close to X.
        if (d < -0.99999f)
        {
            var perp = MathF.Abs(from.X) < 0.9f ? Vector3.Cross(from, Vector3.UnitX) : Vector3.Cross(from, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(perp), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }

    /// <summary>
    /// Solid colliders the capsule overlaps, with the push (direction and depth) that would free it from each.
    /// Used by the character mover.
    /// </summary>
    internal void CapsulePenetrations(Vector3 center, Quaternion rotation, float radius, float halfLength, int layerMask, Collider exclude,
        List<(Collider collider, Vector3 push, float depth)> into)
    {
        into.Clear();
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, exclude);
        var cap = SupportPrimitives.CreateCapsule(radius, halfLength);
        var up = Vector3.Transform(Vector3.UnitY, rotation) * halfLength;
        var ext = Vector3.Abs(up) + new Vector3(radius);
        var box = new JBoundingBox(center - ext, center + ext);
        _proxies.Clear();
        _jw.DynamicTree.Query(_proxies, in box);
        JQuaternion qa = rotation;
        foreach (var p in _proxies)
        {
            // No mark is used here, unlike in Overlap: a collider with several penetrating shapes
            // adds one entry, with its own push, for each.
            if (p is not RigidBodyShape s || !_byShape.TryGetValue(s.ShapeId, out var c) || !Accept(c)) continue;
            var body = s.RigidBody;
            var qb = body.Orientation;
            JVector rel = (Vector3)body.Position - center;
            // shape A at the origin: rotate B into A's frame
            var inv = JQuaternion.Conjugate(qa);
            var relLocal = JVector.Transform(rel, inv);
            var qbLocal = inv * qb;
            // The capsule is passed without a pose, so the other shape's position and rotation are
            // given relative to it, and the normal comes back in the capsule's frame.
            if (!NarrowPhase.Collision(in cap, in s, in qbLocal, in relLocal, out _, out _, out var n, out float pen)) continue;
            if (pen <= 0) continue;
            var worldN = Vector3.Transform((Vector3)n, rotation);
            // The normal points from the capsule into the obstacle, so the push is its opposite:
            // over a floor, (0, -1, 0) becomes an upward push.
            into.Add((c, -worldN, pen));
        }
        into.Sort(static (a, b) => a.collider._seq.CompareTo(b.collider._seq));
    }
}
