using System.Numerics;
using System.Runtime.CompilerServices;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Grimhold.Platform.Physics;

/// <summary>
/// One world's physics over Jitter2: static and moving colliders, rigid bodies, joints, the layer collision
/// matrix, ray/sphere/sweep queries, and trigger and contact callbacks. Steps single-threaded in the world's
/// physics phase, so a run is repeatable. Colliders register the moment they are enabled and leave when they
/// are disabled or destroyed (the world defers destroys to the end of the step, so queries still see them
/// until then). Query results come in registration order, which is stable from run to run.
/// </summary>
public sealed partial class PhysicsSystem : IWorldSystem, IBroadPhaseFilter, ITransformWatcher
{
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    /// <summary>Every layer but "ignore raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>Longest single Jitter step; longer frames are split.</summary>
    private const float MaxSubstep = 1f / 60f + 1e-5f;

    private readonly World _world;
    private readonly JWorld _jw;
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Rigidbody> _bodies = new();
    // the few bodies with forces added since the last step, and the joints marked for building again: the step
    // looks at these, not at every body and joint of the world's ragdolls
    private readonly List<Rigidbody> _forced = new();
    private readonly List<CharacterJoint> _jointsToBuild = new();
    private readonly uint[] _ignore = new uint[32];
    private int _nextSeq;
    private long _syncedVersion = -1;

    internal PhysicsSystem(World world)
    {
        _world = world;
        _jw = new JWorld();
        _jw.IslandActivated += OnIslandActivated;
        _jw.BroadPhaseFilter = this;
        _jw.DynamicTree.Filter = KeepPair;
        _jw.Gravity = new JVector(0, -9.81f, 0);
        InitQueries();
    }

    public World World => _world;

    /// <summary>The underlying Jitter world (for benchmarks and diagnostics; game code stays on this API).</summary>
    internal JWorld Jitter => _jw;

    public Vector3 Gravity
    {
        get => _jw.Gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return;
            _jw.Gravity = value;
            foreach (var rb in _bodies) rb._body?.SetActivationState(true);
        }
    }

    /// <summary>Whether queries report trigger volumes unless told otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Lets bodies at rest fall asleep (they wake on contact, force or a change of velocity).</summary>
    public bool AllowSleeping { get => _jw.AllowDeactivation; set => _jw.AllowDeactivation = value; }

    public int ColliderCount => _colliders.Count;
    internal IReadOnlyList<Collider> RegisteredColliders => _colliders;
    public int BodyCount => _bodies.Count;

    // ---------------- layers ----------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) throw new ArgumentOutOfRangeException(nameof(layerA), "Layers are 0 to 31.");
        uint a = _ignore[layerA], b = _ignore[layerB];
        if (ignore) { _ignore[layerA] |= 1u << layerB; _ignore[layerB] |= 1u << layerA; }
        else { _ignore[layerA] &= ~(1u << layerB); _ignore[layerB] &= ~(1u << layerA); }
        // pairs skipped for their layers are tested again (a rule set to what it was changes nothing)
        if (_ignore[layerA] != a || _ignore[layerB] != b) _layerRulesChanged = true;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_ignore[layerA] & (1u << layerB)) != 0;

    /// <summary>
    /// Lets <paramref name="layer"/> collide with the layers in <paramref name="mask"/> only (both ways): a trigger
    /// on such a layer is tested against what lies on those layers and never sees the rest.
    /// </summary>
    public void SetCollisionMask(int layer, int mask)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");
        for (int other = 0; other < 32; other++) IgnoreLayerCollision(layer, other, (mask & (1 << other)) == 0);
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetCollisionMask(int layer) => (uint)layer <= 31 ? (int)~_ignore[layer] : 0;

    private bool LayersCollide(Collider a, Collider b) => !GetIgnoreLayerCollision(a.GameObject.Layer & 31, b.GameObject.Layer & 31);

    /// <summary>
    /// Which overlapping shapes the broadphase keeps as a pair for the solver to look at every step: none of one
    /// body, and none where neither side is dynamic (static and kinematic bodies are placed, never pushed; a monster's
    /// limbs over the floor, its neighbours' and the walls would otherwise be looked at every step). A body that turns
    /// dynamic has its shapes put back into the tree, so its pairs are found again.
    /// </summary>
    private static bool KeepPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var a = sa.RigidBody;
        var b = sb.RigidBody;
        if (a == b) return false;
        return a.MotionType == MotionType.Dynamic || b.MotionType == MotionType.Dynamic;
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return false;
        // what the narrow phase would drop anyway (no dynamic side, or both asleep) costs no look-up
        ref var da = ref sa.RigidBody.Data;
        ref var db = ref sb.RigidBody.Data;
        if (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic) return false;
        if (!da.IsActive && !db.IsActive) return false;
        if (!_byShape.TryGetValue(sa.ShapeId, out var a) || !_byShape.TryGetValue(sb.ShapeId, out var b)) return false;
        if (a.IsTrigger || b.IsTrigger) return false;
        if (_jointed.Count > 0 && _jointed.Contains(BodyPair(sa.RigidBody, sb.RigidBody))) return false;
        if (a is CharacterController || b is CharacterController)
        {
            // the mover pushes bodies only through its own sweeps; bodies still collide with it
            var other = a is CharacterController ? b : a;
            if (other.AttachedRigidbody == null || other.AttachedRigidbody.IsKinematic) return false;
        }
        return LayersCollide(a, b);
    }

    // ---------------- registration ----------------

    internal void Register(Collider c)
    {
        if (c._system != null || !c.IsActiveAndEnabled) return;
        c._system = this;
        c._seq = ++_nextSeq;
        c.Transform.Watcher = this;
        _colliders.Add(c);
        _collidersVersion++;
        Attach(c);
    }

    internal void Unregister(Collider c)
    {
        if (c._system != this) return;
        Detach(c);
        _colliders.Remove(c);
        _collidersVersion++;
        c._system = null;
        DropTriggerPairs(c);
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c._system != this) return;
        _triggersListed = -1; // it may have become a trigger, or stopped being one
        var rb = c._attached;
        Detach(c);
        Attach(c);
        if (rb != null && rb._body != null) ApplyMass(rb);
    }

    private Rigidbody? FindRigidbody(Collider c)
    {
        if (c is CharacterController) return null;
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb._system == this && rb._body != null) return rb;
        }
        return null;
    }

    private void Attach(Collider c)
    {
        _reshaped.Add(c); // its trigger pairs are tested afresh
        NoteMoved(c);
        var rb = FindRigidbody(c);
        var t = c.Transform;
        var scale = t.LossyScale;
        // shapes that move (a static collider seen moving, anything on a kinematic body, which is placed by hand)
        // are built as movers: they can be moved on their body in place and keep a loose box in the tree, so a small
        // move needs no re-insertion; a dynamic body's shapes stay plain
        var locals = (rb == null && c._moved) || (rb != null && rb.IsKinematic) ? c._locals : null;
        c._locals.Clear();
        c._registeredFrame = _world.Time.FrameCount;
        Collider.ShapePlacement placement;
        JBody body;
        var compound = rb == null ? CompoundFor(c) : null;
        if (compound != null)
        {
            // a static collider on a moving object rides the object's one kinematic body, at its pose on it
            body = compound.Body;
            var at = compound.Anchor;
            var inv = Quaternion.Inverse(at.Rotation);
            var relPos = Vector3.Transform(t.Position - at.Position, inv);
            var relRot = Quaternion.Normalize(inv * t.Rotation);
            placement = new Collider.ShapePlacement(relPos, relRot, scale, c._locals);
            compound.Members++;
            c._compound = compound;
        }
        else if (rb != null)
        {
            body = rb._body!;
            var rt = BodyFrame(rb);
            if (rt == t) placement = new Collider.ShapePlacement(Vector3.Zero, Quaternion.Identity, scale, locals);
            else
            {
                var inv = Quaternion.Inverse(rt.Rotation);
                var relPos = Vector3.Transform(t.Position - rt.Position, inv);
                var relRot = Quaternion.Normalize(inv * t.Rotation);
                placement = new Collider.ShapePlacement(relPos, relRot, scale, locals);
            }
        }
        else
        {
            body = _jw.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            body.Tag = c;
            body.BeginCollide += OnBeginCollide;
            placement = new Collider.ShapePlacement(Vector3.Zero, Quaternion.Identity, scale, locals);
        }
        c._attached = rb;
        c._body = body;
        // static colliders remember their world pose; riders on a body (or a compound) their pose on it
        bool rides = compound != null || (rb != null && BodyFrame(rb) != t);
        c._syncedPos = rides ? placement.Position : t.Position;
        c._syncedRot = rides ? placement.Rotation : t.Rotation;
        c._syncedScale = scale;
        c._shapes.Clear();
        c.BuildShapes(c._shapes, placement);
        c._inPlace = AllMovers(c);
        if (c._shapes.Count > 0)
        {
            foreach (var s in c._shapes) _byShape[s.ShapeId] = c;
            body.AddShapes(c._shapes, MassInertiaUpdateMode.Preserve);
        }
        if (rb != null && !rb.IsKinematic) body.SetActivationState(true);
        var carrier = c._compound ?? rb?._compound;
        if (carrier != null) { AddRider(carrier, c); carrier.ShapesAwake = true; } // a shape joins the tree active on an awake body
        RefreshWatch(t);
    }

    private void Detach(Collider c)
    {
        var body = c._body;
        if (body == null) return;
        if (c._riderOf != null)
        {
            RemoveRider(c);
            RefreshWatch(c.Transform);
        }
        foreach (var s in c._shapes) _byShape.Remove(s.ShapeId);
        if (c._compound != null)
        {
            var compound = c._compound;
            c._compound = null;
            if (compound.Members > 1 && c._shapes.Count > 0 && body.IsValid) body.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            if (!body.World.IsDisposed) ReleaseMember(compound);
        }
        else if (c._attached == null)
        {
            if (!body.World.IsDisposed) _jw.Remove(body);
        }
        else if (c._shapes.Count > 0 && body.IsValid)
        {
            body.RemoveShapes(c._shapes, MassInertiaUpdateMode.Preserve);
            body.SetActivationState(true);
        }
        c._shapes.Clear();
        c._body = null;
        c._attached = null;
    }

    /// <summary>
    /// The kinematic body that all static colliders under one moving object share: made when the first of them is
    /// seen moving with the object, and removed with the last of them. Its pose is the object's.
    /// </summary>
    internal sealed class Compound(Transform anchor, JBody body)
    {
        public readonly Transform Anchor = anchor;
        public readonly JBody Body = body;
        public int Members;
        /// <summary>Every collider on the body, listed so the compound can sync them without hearing of each move.</summary>
        public readonly List<Collider> Riders = new();
        public bool Refresh;
        public Vector3 Ahead;
        public Vector3 SyncedPos;
        public Quaternion SyncedRot;
        public Vector3 SyncedScale;
        /// <summary>The box round all its shapes since it was last placed (grown by how far they may have gone, when they were not boxed again).</summary>
        public JBoundingBox Box;
        /// <summary>
        /// Where its body stood when its shapes were last boxed and found inside their tree boxes, the box round them
        /// then, and the least room any had left inside its tree box (0: box them at the next placing).
        /// </summary>
        public JVector CheckedAt;
        public JQuaternion CheckedTurn;
        public JBoundingBox CheckedBox;
        public float Slack;
        /// <summary>
        /// Some of its shapes may be in the tree's active set (just added, or the body was woken), where Jitter would
        /// refit them itself each step: the next refresh takes them out. Otherwise they stay out, and a refresh need
        /// not ask the tree of each one.
        /// </summary>
        public bool ShapesAwake = true;
        /// <summary>The trigger round it was last noted moving in (its riders are filed for the triggers as one box).</summary>
        public int MovedRound;
        /// <summary>Taken by the current candidate walk (see PhysicsSystem.NextMark).</summary>
        public int Mark;
    }

    private static void AddRider(Compound compound, Collider c)
    {
        c._riderOf = compound;
        c._riderIndex = compound.Riders.Count;
        compound.Riders.Add(c);
    }

    private static void RemoveRider(Collider c)
    {
        var riders = c._riderOf!.Riders;
        int last = riders.Count - 1;
        var moved = riders[last];
        riders[c._riderIndex] = moved;
        moved._riderIndex = c._riderIndex;
        riders.RemoveAt(last);
        c._riderOf = null;
    }

    /// <summary>
    /// Whether the physics hears of every change of <paramref name="t"/>: it does while some collider or body on it
    /// is not carried by a compound. A compound's riders are not: the compound notices its object moving, and
    /// anything set under it, through its anchor (see <see cref="SyncTransforms"/>), so a walking crowd's limbs cost
    /// nothing to hear of.
    /// </summary>
    private void RefreshWatch(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if ((comps[i] is Collider c && c._system == this && c._riderOf == null)
                || (comps[i] is Rigidbody rb && rb._system == this && rb._compound == null))
            {
                t.Watcher = this;
                return;
            }
        }
        t.Watcher = null;
    }

    private readonly Dictionary<Transform, Compound> _compounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Compound> _compoundList = new();

    /// <summary>The compound a moved static collider rides (made on first use), or null while it has not moved or its object is gone.</summary>
    private Compound? CompoundFor(Collider c)
    {
        if (!c._moved || c is CharacterController || c._anchor == null) return null;
        var anchor = c._anchor;
        if (anchor.GameObject.IsDestroyed || !IsSelfOrAncestor(anchor, c.Transform)) { c._anchor = null; return null; }
        if (OuterCompound(anchor) is { } outer) { c._anchor = outer.Anchor; return outer; }
        return CompoundAt(anchor);
    }

    /// <summary>
    /// The compound anchored above <paramref name="anchor"/>, if its moving object already has one: what moves under
    /// it joins that one body rather than making a second (a creature's ragdoll under its walking root).
    /// </summary>
    private Compound? OuterCompound(Transform anchor)
    {
        for (var a = anchor.Parent; a != null; a = a.Parent)
            if (_compounds.TryGetValue(a, out var outer) && !a.GameObject.IsDestroyed) return outer;
        return null;
    }

    // compounds made in this sync: one made above others (a creature's root that starts walking after its body was
    // seen moving under it) takes theirs in, once the sync has run through what moved
    private readonly List<Compound> _madeInSync = new();
    private readonly List<Rigidbody> _mergeBodies = new();
    private readonly List<Collider> _mergeColliders = new();

    private void MergeInnerCompounds()
    {
        for (int k = 0; k < _madeInSync.Count; k++)
        {
            var outer = _madeInSync[k];
            if (outer.Members == 0 || outer.Anchor.GameObject.IsDestroyed) continue;
            for (int i = 0; i < _compoundList.Count; i++)
            {
                var inner = _compoundList[i];
                if (inner != outer && inner.Members > 0 && IsSelfOrAncestor(outer.Anchor, inner.Anchor))
                    Merge(inner, outer);
            }
        }
        _madeInSync.Clear();
    }

    /// <summary>Moves everything that rides <paramref name="inner"/> onto <paramref name="outer"/>, anchored above it; the inner body goes.</summary>
    private void Merge(Compound inner, Compound outer)
    {
        var statics = _mergeColliders;
        var bodies = _mergeBodies;
        statics.Clear();
        bodies.Clear();
        foreach (var c in inner.Riders) if (c._compound == inner) statics.Add(c);
        inner.Anchor.GameObject.GetComponentsInChildren(bodies, includeInactive: true);
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i]._system != this || bodies[i]._compound != inner) bodies.RemoveAt(i);
        foreach (var c in statics)
        {
            Detach(c);
            c._anchor = outer.Anchor;
            Attach(c);
        }
        foreach (var rb in bodies) RideOn(rb, outer);
        statics.Clear();
        bodies.Clear();
    }

    private Compound CompoundAt(Transform anchor)
    {
        if (_compounds.TryGetValue(anchor, out var compound)) return compound;
        var body = _jw.CreateRigidBody();
        body.MotionType = MotionType.Kinematic;
        body.AffectedByGravity = false;
        body.Position = anchor.Position;
        body.Orientation = anchor.Rotation;
        body.Tag = anchor;
        body.BeginCollide += OnBeginCollide;
        compound = new Compound(anchor, body) { SyncedPos = anchor.Position, SyncedRot = anchor.Rotation, SyncedScale = anchor.LossyScale };
        _compounds[anchor] = compound;
        _compoundList.Add(compound);
        _madeInSync.Add(compound);
        return compound;
    }

    /// <summary>The transform whose pose a rigidbody's Jitter body has: its compound's object, or its own.</summary>
    private static Transform BodyFrame(Rigidbody rb) => rb._compound?.Anchor ?? rb.Transform;

    private static bool IsSelfOrAncestor(Transform anchor, Transform t)
    {
        for (var a = t; a != null; a = a.Parent) if (a == anchor) return true;
        return false;
    }

    /// <summary>The highest transform above (or at) <paramref name="t"/> that moved since <paramref name="version"/>: the object that carries it.</summary>
    private static Transform TopMoved(Transform t, long version)
    {
        var top = t;
        while (top.Parent != null && top.Parent.ChangedSince(version)) top = top.Parent;
        return top;
    }

    internal void Register(Rigidbody rb)
    {
        if (rb._system != null || !rb.IsActiveAndEnabled) return;
        rb._system = this;
        rb._seq = ++_nextSeq;
        rb.Transform.Watcher = this;
        OwnBody(rb);
        _bodies.Add(rb);
        _dynamicListed = false;
        if (rb.HasPendingForces) QueueForces(rb);
        // colliders below that were static (or on an outer body) now ride this one
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true))
            if (c._system == this && FindRigidbody(c) == rb) { Detach(c); Attach(c); }
        SetUpOwnBody(rb);
        JointsOf(rb);
    }

    /// <summary>Gives a rigidbody a Jitter body of its own at its transform's pose.</summary>
    private void OwnBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = _jw.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.Tag = rb;
        body.AffectedByGravity = rb.UseGravity;
        body.BeginCollide += OnBeginCollide;
        rb._body = body;
        rb._compound = null;
        rb._ownSince = _world.Time.FrameCount;
        rb._syncedPos = t.Position;
        rb._syncedRot = t.Rotation;
    }

    /// <summary>Motion type, mass, damping, locks and pending velocities of a body of its own.</summary>
    private void SetUpOwnBody(Rigidbody rb)
    {
        var body = rb._body!;
        ApplyMotionType(rb);
        ApplyMass(rb);
        ApplyDamping(rb);
        if (rb.FreezeRotation) body.AllowedMotion = MotionAxes.Linear;
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
    }

    /// <summary>The colliders that ride a rigidbody's Jitter body (taken off it: they are put back with <see cref="Attach"/>).</summary>
    private List<Collider> DetachRiders(Rigidbody rb)
    {
        var riders = new List<Collider>();
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider>(true)) if (c._system == this && c._attached == rb) riders.Add(c);
        foreach (var c in riders) Detach(c);
        return riders;
    }

    // the joints JointsOf works through (a rebuild syncs the poses, which can come back here: each call keeps to its own end of the list)
    private readonly List<CharacterJoint> _jointsOfScratch = new();

    /// <summary>Rebuilds the joints that hang from or hold <paramref name="rb"/> (its body changed): those on its object and those connected to it.</summary>
    private void JointsOf(Rigidbody rb)
    {
        var scratch = _jointsOfScratch;
        int start = scratch.Count;
        foreach (var c in rb.GameObject.Components)
            if (c is CharacterJoint j && j.IsOn(this)) scratch.Add(j);
        if (rb._heldBy != null)
            foreach (var j in rb._heldBy)
                if (j.IsOn(this) && j.GameObject != rb.GameObject) scratch.Add(j);
        for (int i = start; i < scratch.Count; i++) scratch[i].OnBodiesChanged();
        scratch.RemoveRange(start, scratch.Count - start);
    }

    /// <summary>
    /// A kinematic body seen moving with an object (and with no dynamic body above it) joins the object's
    /// compound: its colliders become shapes of the object's one kinematic body, and its own body goes.
    /// </summary>
    private void JoinCompound(Rigidbody rb, Transform anchor)
    {
        for (var a = rb.Transform.Parent; a != null; a = a.Parent)
            foreach (var comp in a.GameObject.Components)
                if (comp is Rigidbody up && up._system == this && !up.IsKinematic) return;
        RideOn(rb, OuterCompound(anchor) ?? CompoundAt(anchor));
    }

    /// <summary>Puts a kinematic rigidbody and its colliders on <paramref name="compound"/>'s body, off the body it had (its own, or another compound's).</summary>
    private void RideOn(Rigidbody rb, Compound compound)
    {
        var riders = DetachRiders(rb);
        var was = rb._compound;
        var own = rb._body!;
        rb._body = compound.Body;
        rb._compound = compound;
        compound.Members++;
        if (was != null) ReleaseMember(was);
        else if (own.IsValid) _jw.Remove(own);
        foreach (var c in riders) Attach(c);
        RefreshWatch(rb.Transform);
        JointsOf(rb);
    }

    /// <summary>Takes a rigidbody out of its compound and gives it its own body again (it is becoming dynamic, or going).</summary>
    private void LeaveCompound(Rigidbody rb, bool own)
    {
        var compound = rb._compound!;
        var riders = DetachRiders(rb);
        rb._compound = null;
        rb._body = null;
        ReleaseMember(compound);
        if (rb._system == this) rb.Transform.Watcher = this;
        if (!own) { foreach (var c in riders) Attach(c); return; }
        OwnBody(rb);
        foreach (var c in riders) Attach(c);
        SetUpOwnBody(rb);
        JointsOf(rb);
    }

    private void ReleaseMember(Compound compound)
    {
        if (--compound.Members > 0) return;
        _compounds.Remove(compound.Anchor);
        if (compound.Body.IsValid) _jw.Remove(compound.Body);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb._system != this) return;
        _dynamicListed = false;
        if (rb._compound != null)
        {
            _bodies.Remove(rb);
            rb._system = null;
            LeaveCompound(rb, own: false);
            JointsOf(rb);
            return;
        }
        var riders = DetachRiders(rb);
        var body = rb._body!;
        _bodies.Remove(rb);
        rb._body = null;
        rb._system = null;
        if (body.IsValid) _jw.Remove(body);
        foreach (var c in riders) Attach(c);
        JointsOf(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        _dynamicListed = false;
        if (rb._compound != null)
        {
            if (rb.IsKinematic) return;
            LeaveCompound(rb, own: true); // sets the motion type up through SetUpOwnBody
            return;
        }
        var body = rb._body;
        if (body == null) return;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            // the body may have been carried by its transform while kinematic
            var t = rb.Transform;
            body.MotionType = MotionType.Dynamic;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            // the tree kept no pairs of it with the static and kinematic things round it: find them now
            foreach (var s in body.Shapes) _jw.DynamicTree.Update(s);
            rb._syncedPos = t.Position;
            rb._syncedRot = t.Rotation;
            ApplyMass(rb);
            body.SetActivationState(true);
        }
    }

    internal void ApplyMass(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null || rb.IsKinematic || rb._compound != null) return;
        bool solid = false;
        foreach (var s in body.Shapes) if (s is not TriangleShape) { solid = true; break; }
        if (solid)
        {
            try { body.SetMassInertia(rb.Mass); return; }
            catch (ArgumentException) { }
        }
        // no volume to take inertia from: a unit sphere's worth
        var inertia = JSymmetricMatrix.Identity;
        inertia.M11 = inertia.M22 = inertia.M33 = 0.4f * rb.Mass * 0.25f;
        body.SetMassInertia(in inertia, rb.Mass, false);
    }

    internal void ApplyDamping(Rigidbody rb)
    {
        var body = rb._body;
        if (body == null || rb._compound != null) return;
        float step = _world.Time.FixedStep > 0 ? _world.Time.FixedStep : 1f / 60f;
        float lin = Math.Clamp(rb.Drag * step, 0f, 1f);
        float ang = Math.Clamp(rb.AngularDrag * step, 0f, 1f);
        body.Damping = (lin, ang);
    }

    // bodies held together by a joint do not collide with each other
    private readonly HashSet<(ulong, ulong)> _jointed = new();
    private static (ulong, ulong) BodyPair(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
    internal void AddJointPair(JBody a, JBody b) { _jointed.Add(BodyPair(a, b)); a.ClearContactCache(); b.ClearContactCache(); }
    internal void RemoveJointPair(JBody a, JBody b) => _jointed.Remove(BodyPair(a, b));

    internal void QueueForces(Rigidbody rb)
    {
        if (rb._forcesQueued) return;
        rb._forcesQueued = true;
        _forced.Add(rb);
    }

    private void ApplyQueuedForces(float dt)
    {
        for (int i = 0; i < _forced.Count; i++)
        {
            var rb = _forced[i];
            rb._forcesQueued = false;
            if (rb._system == this) rb.ApplyPendingForces(dt);
        }
        _forced.Clear();
    }

    internal void QueueBuild(CharacterJoint j)
    {
        if (j._buildQueued) return;
        j._buildQueued = true;
        _jointsToBuild.Add(j);
    }

    private void BuildMarkedJoints()
    {
        // a build syncs the poses, which can mark more joints: they join the end of the list and are built too
        for (int i = 0; i < _jointsToBuild.Count; i++)
        {
            var j = _jointsToBuild[i];
            j._buildQueued = false;
            j.EnsureBuilt();
        }
        _jointsToBuild.Clear();
    }
    internal JWorld JitterWorld => _jw;

    // ---------------- pose sync ----------------

    /// <summary>
    /// Pushes moved transforms into the simulation (queries do this first, so they see the latest poses). Only the
    /// transforms that were marked changed since the last sync are looked at, however many colliders there are.
    /// </summary>
    public void SyncTransforms()
    {
        if (_syncedVersion == _world.TransformVersion) return;
        Syncs++;
        long since = _syncedVersion;
        for (int i = 0; i < _compoundList.Count; i++)
        {
            var compound = _compoundList[i];
            if (compound.Members == 0) { _compoundList.RemoveAt(i--); continue; }
            var at = compound.Anchor;
            if (at.GameObject.IsDestroyed) continue;
            // something set under the anchor may have moved riders on the body (a limb animated, a part re-parented)
            bool within = at.ChangedWithin(since), resized = false;
            if (at.ChangedSince(since))
            {
                var scale = at.LossyScale;
                if (scale != compound.SyncedScale) { compound.SyncedScale = scale; resized = true; } // every rider is rebuilt at its new size
                var p = at.Position;
                var r = at.Rotation;
                if (p != compound.SyncedPos || r != compound.SyncedRot)
                {
                    // its shapes' boxes are refreshed once at the end, after the parts moved on it have moved too
                    PlaceBody(compound.Body, p, r, refresh: false);
                    compound.Ahead = LookAhead(p - compound.SyncedPos);
                    if (!compound.Refresh) { compound.Refresh = true; _toRefresh.Add(compound); }
                    compound.SyncedPos = p;
                    compound.SyncedRot = r;
                    NoteMoved(compound);
                }
            }
            if (within || resized) { RiderPasses++; SyncRiders(compound, since, resized); }
        }
        // what a sync does can mark more transforms (they join the list and are done in this same pass) or build a
        // joint, which syncs again: that inner call carries on down the same list, and only the outer one ends it
        bool outer = !_inSync;
        _inSync = true;
        try
        {
            while (_syncIndex < _touched.Count)
            {
                var t = _touched[_syncIndex++];
                TouchedSynced++;
                t.WatchQueued = false;
                var go = t.GameObject;
                _ = t.LocalToWorldMatrix; // a fresh pose is what lets the transform (and what is under it) tell us of the next change
                if (go.IsDestroyed) continue;
                var comps = go.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Collider c && c._system == this) { NoteMoved(c); SyncCollider(c, since); }
                    else if (comps[i] is Rigidbody rb && rb._system == this) SyncBody(rb, since);
                }
            }
        }
        finally
        {
            if (outer)
            {
                if (_madeInSync.Count > 0) MergeInnerCompounds();
                RefreshPlaced();
                _inSync = false;
                _touched.Clear();
                _syncIndex = 0;
            }
        }
        if (outer) _syncedVersion = _world.TransformVersion;
    }

    private readonly List<Collider> _riderScratch = new();

    /// <summary>The riders of a compound that moved on its body since <paramref name="since"/> (all of them when its object was resized).</summary>
    private void SyncRiders(Compound compound, long since, bool resized)
    {
        var at = compound.Anchor;
        // a rider rebuilt here leaves and rejoins the list: walk a copy
        _riderScratch.Clear();
        _riderScratch.AddRange(compound.Riders);
        foreach (var c in _riderScratch)
        {
            if (c._riderOf != compound) continue;
            var t = c.Transform;
            if (!resized && !t.ChangedBelow(at, since)) continue;
            RidersMoved++;
            NoteMoved(c);
            SyncCollider(c, since, movedOnBody: !resized);
        }
        _riderScratch.Clear();
    }

    // Jitter puts a woken body's shapes back into the tree's active set: a compound among them has them taken out again
    private void OnIslandActivated(Island island)
    {
        foreach (var body in island.Bodies)
            if (body.Tag is Transform anchor && _compounds.TryGetValue(anchor, out var compound) && compound.Body == body)
                compound.ShapesAwake = true;
    }

    // compounds placed in this sync whose shapes' boxes are still to be refreshed
    private readonly List<Compound> _toRefresh = new();

    private void RefreshPlaced()
    {
        for (int i = 0; i < _toRefresh.Count; i++)
        {
            var compound = _toRefresh[i];
            compound.Refresh = false;
            var body = compound.Body;
            if (!body.IsValid) continue;
            var box = JBoundingBox.SmallBox;
            bool awake = compound.ShapesAwake;
            compound.ShapesAwake = false;
            // Jitter would work every active shape's box out again in its own step and look whether it left its tree
            // box: a compound's shapes are placed (and their boxes refreshed) here only, so the tree leaves them out of
            // that pass. New pairs still come when one goes back into the tree, or when the other side moves; what
            // rests on the body keeps its contact and is woken when the body moves (see PlaceBody).
            var tree = _jw.DynamicTree;
            ref var data = ref body.Data;
            var at = data.Position;
            var orientation = data.Orientation;
            if (!awake && compound.Slack > 0)
            {
                // no point of its shapes has gone farther than this since they were last found inside their tree
                // boxes with room to spare: they still are, and each shape's own box is worked out when first asked
                float moved = (at - compound.CheckedAt).Length() + TurnReach(compound.CheckedBox, compound.CheckedAt, compound.CheckedTurn, orientation);
                if (moved < compound.Slack)
                {
                    var grown = compound.CheckedBox;
                    grown.Min -= new JVector(moved);
                    grown.Max += new JVector(moved);
                    compound.Box = grown;
                    BoxesLeftStale++;
                    continue;
                }
            }
            // the body's turn as a matrix once, for all its boxes
            var turn = JMatrix.CreateFromQuaternion(orientation);
            float slack = float.MaxValue;
            foreach (var s in body.Shapes)
            {
                bool boxed = s is MoverShape m && m.PlaceBox(in turn, in at, in orientation);
                RefreshProxy(s, compound.Ahead, boxed);
                var b = s.WorldBoundingBox;
                JBoundingBox.CreateMerged(box, b, out box);
                if (awake && tree.IsActive(s)) tree.DeactivateProxy(s);
                ref readonly var n = ref tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox;
                slack = MathF.Min(slack, MathF.Min(MathF.Min(b.Min.X - n.Min.X, n.Max.X - b.Max.X),
                    MathF.Min(MathF.Min(b.Min.Y - n.Min.Y, n.Max.Y - b.Max.Y), MathF.Min(b.Min.Z - n.Min.Z, n.Max.Z - b.Max.Z))));
            }
            compound.Box = box;
            compound.CheckedBox = box;
            compound.CheckedAt = at;
            compound.CheckedTurn = orientation;
            compound.Slack = slack == float.MaxValue ? 0 : slack;
        }
        _toRefresh.Clear();
    }

    /// <summary>
    /// How far turning a body at <paramref name="at"/> from <paramref name="was"/> to <paramref name="now"/> can carry a
    /// point of <paramref name="box"/>: the angle times the farthest the box lies from the turn's axis (a creature
    /// turning on its feet sweeps its width, not its height).
    /// </summary>
    internal static float TurnReach(in JBoundingBox box, in JVector at, in JQuaternion was, in JQuaternion now)
    {
        // the turn between, now · was⁻¹
        var d = now * new JQuaternion(-was.X, -was.Y, -was.Z, was.W);
        // the half angle from the vector part's length (exact for small turns, where an arc cosine is not)
        float sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sin < 1e-12f) return 0f;
        var axis = new JVector(d.X, d.Y, d.Z) * (1f / sin);
        float angle = 2f * MathF.Atan2(sin, MathF.Abs(d.W));
        var lo = box.Min - at;
        var hi = box.Max - at;
        float farthest = 0;
        for (int k = 0; k < 8; k++)
        {
            var corner = new JVector((k & 1) == 0 ? lo.X : hi.X, (k & 2) == 0 ? lo.Y : hi.Y, (k & 4) == 0 ? lo.Z : hi.Z);
            farthest = MathF.Max(farthest, JVector.Cross(corner, axis).LengthSquared());
        }
        return angle * MathF.Sqrt(farthest);
    }

    // transforms marked changed since the last sync (each once), in the order they were marked
    private readonly List<Transform> _touched = new();
    private int _syncIndex;
    private bool _inSync;

    void ITransformWatcher.Touched(Transform t)
    {
        if (t.WatchQueued) return;
        t.WatchQueued = true;
        _touched.Add(t);
    }

    /// <param name="movedOnBody">The caller has found the collider moved on its compound's body already.</param>
    private void SyncCollider(Collider c, long since, bool movedOnBody = false)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        if (scale != c._syncedScale) { OnColliderChanged(c); return; }
        if (c._body == null) return;
        if (c._compound != null)
        {
            // the compound's body followed its object; a member that moved on the object is moved in place
            var at = c._compound.Anchor;
            if (at == t) return;
            // only the anchor or what is above it moved (a walking creature whose limbs hold still): it rides along
            if (!movedOnBody && !t.ChangedBelow(at, since)) return;
            if (!IsSelfOrAncestor(at, t)) { c._anchor = null; OnColliderChanged(c); return; }
            var inv = Quaternion.Inverse(at.Rotation);
            var relPos = Vector3.Transform(t.Position - at.Position, inv);
            var relRot = inv * t.Rotation;
            if ((Vector3.DistanceSquared(relPos, c._syncedPos) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c._syncedRot)) < 1f - 1e-7f))
            {
                if (CanMoveOnBody(c)) MoveOnBody(c, relPos, relRot);
                else OnColliderChanged(c);
            }
            return;
        }
        if (c._attached != null)
        {
            // a collider on a child of the body (or on a body in a compound): moved on the body in place
            var bt = BodyFrame(c._attached);
            if (bt == t) return;
            var inv = Quaternion.Inverse(bt.Rotation);
            var relPos = Vector3.Transform(t.Position - bt.Position, inv);
            var relRot = inv * t.Rotation;
            if (Vector3.DistanceSquared(relPos, c._syncedPos) > 1e-10f || MathF.Abs(Quaternion.Dot(relRot, c._syncedRot)) < 1f - 1e-7f)
            {
                if (c._attached.IsKinematic && CanMoveOnBody(c)) MoveOnBody(c, relPos, relRot);
                else OnColliderChanged(c);
            }
            return;
        }
        var p = t.Position;
        var r = t.Rotation;
        if (p != c._syncedPos || r != c._syncedRot)
        {
            if (!c._moved && c._registeredFrame != _world.Time.FrameCount)
            {
                // a static collider that moves after it joined is rebuilt once as a mover, on the body of the
                // object that carries it (shared with the other colliders on that object)
                c._moved = true;
                c._anchor = c is CharacterController ? null : TopMoved(t, since);
                OnColliderChanged(c);
                return;
            }
            PlaceBody(c._body, p, r, ahead: LookAhead(p - c._syncedPos));
            c._syncedPos = p;
            c._syncedRot = r;
        }
    }

    private void SyncBody(Rigidbody rb, long since)
    {
        if (rb._compound != null) return; // the compound's own pass moves its body
        var body = rb._body!;
        var t = rb.Transform;
        if (rb.IsKinematic && rb._ownSince != _world.Time.FrameCount && t.ChangedSince(since))
        {
            JoinCompound(rb, TopMoved(t, since));
            if (rb._compound != null) return;
        }
        var p = t.Position;
        var r = t.Rotation;
        if (p != rb._syncedPos || r != rb._syncedRot)
        {
            PlaceBody(body, p, r, ahead: LookAhead(p - rb._syncedPos));
            rb._syncedPos = p;
            rb._syncedRot = r;
            if (!rb.IsKinematic) body.SetActivationState(true);
        }
    }

    /// <summary>How far a mover may drift before the broadphase tree takes it again.</summary>
    private const float MoverPad = 0.3f;

    /// <summary>
    /// Puts a static or kinematic body at a pose without Jitter's teleport (which takes every shape out of the
    /// broadphase tree and back, twice): the shapes' boxes are refreshed and only a shape that has left its loose
    /// tree box goes back in. What rests on the body is woken, as a teleport would.
    /// </summary>
    private void PlaceBody(JBody body, Vector3 p, Quaternion r, bool refresh = true, Vector3 ahead = default)
    {
        if (body.MotionType == MotionType.Dynamic)
        {
            body.Position = p;
            body.Orientation = r;
            return;
        }
        ref var data = ref body.Data;
        data.Position = p;
        data.Orientation = r;
        body.ClearContactCache();
        if (refresh) foreach (var s in body.Shapes) RefreshProxy(s, ahead);
        if (body.MotionType != MotionType.Static && !body.IsActive) body.SetActivationState(true);
        // what rests on it has lost its support or been pushed: wake it
        foreach (var arb in body.Contacts)
        {
            var other = arb.Body1 == body ? arb.Body2 : arb.Body1;
            if (!other.IsActive && other.MotionType == MotionType.Dynamic) other.SetActivationState(true);
        }
    }

    /// <summary>How many steps of the last move a mover's tree box reaches ahead of it.</summary>
    private const float LookAheadSteps = 40f;

    /// <summary>How far ahead a body that just moved by <paramref name="moved"/> gets its tree box stretched (nothing after a jump).</summary>
    private static Vector3 LookAhead(Vector3 moved) => moved.LengthSquared() < 0.25f * 0.25f ? moved * LookAheadSteps : Vector3.Zero;

    /// <summary>
    /// Refreshes a shape's world box; re-inserts it in the tree only when it left its tree box, a mover with a loose
    /// box that also reaches <paramref name="ahead"/> (where a walking body is going), so it stays in for a while.
    /// </summary>
    private void RefreshProxy(RigidBodyShape s, Vector3 ahead = default, bool boxed = false)
    {
        if (!boxed) s.UpdateWorldBoundingBox();
        ShapeMoves++;
        var tree = _jw.DynamicTree;
        if (tree.Nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox.Contains(s.WorldBoundingBox)) return;
        TreeReinserts++;
        if (s is MoverShape m)
        {
            m.Pad = MoverPad;
            m.Ahead = ahead;
            // a static or kinematic shape keeps pairs only with dynamic bodies: with none near where it goes (a
            // creature's limb among the floor, the walls and the crowd), the pair walks over the tree find nothing
            s.UpdateWorldBoundingBox();
            if (!_reinsertLeafMissing && s.RigidBody.MotionType != MotionType.Dynamic && !DynamicNear(s.WorldBoundingBox, LeafRoom))
            {
                try { ReinsertLeaf(tree, s); LeafReinserts++; }
                catch (MissingMethodException) { _reinsertLeafMissing = true; tree.Update(s); }
            }
            else tree.Update(s);
            m.Pad = 0;
            m.Ahead = default;
            s.UpdateWorldBoundingBox();
        }
        else tree.Update(s);
    }

    /// <summary>Whether every shape of the collider was built as a mover, so it can be moved on its body in place.</summary>
    private static bool CanMoveOnBody(Collider c) => c._inPlace;

    private static bool AllMovers(Collider c)
    {
        if (c._shapes.Count == 0 || c._locals.Count != c._shapes.Count) return false;
        foreach (var s in c._shapes) if (s is not MoverShape) return false;
        return true;
    }

    /// <summary>Moves a collider's shapes to a new pose on their (kinematic) body, keeping the shapes.</summary>
    private void MoveOnBody(Collider c, Vector3 relPos, Quaternion relRot)
    {
        // on a compound placed in this sync, the boxes are refreshed with the rest of its shapes; either way its
        // shapes are boxed at its next placing (one moved on the body, its tree box may have been taken again)
        var carrier = c._compound ?? c._attached?._compound;
        bool pending = carrier?.Refresh == true;
        if (carrier != null) carrier.Slack = 0;
        for (int i = 0; i < c._shapes.Count; i++)
        {
            var shape = (MoverShape)c._shapes[i];
            var local = c._locals[i];
            var (pos, rot) = Collider.ShapePlacement.Compose(relPos, relRot, local.Center, local.Rotation);
            shape.Place(pos, JMatrix.CreateFromQuaternion(rot));
            if (!pending) RefreshProxy(shape);
        }
        c._syncedPos = relPos;
        c._syncedRot = relRot;
    }

    private readonly List<(int depth, int seq, Rigidbody rb)> _writeOrder = new();

    // the registered rigidbodies that are not kinematic (the few that fall and tumble), listed again after a change
    private readonly List<Rigidbody> _dynamicBodies = new();
    private bool _dynamicListed;

    private List<Rigidbody> DynamicBodies()
    {
        if (_dynamicListed) return _dynamicBodies;
        _dynamicBodies.Clear();
        foreach (var rb in _bodies) if (!rb.IsKinematic) _dynamicBodies.Add(rb);
        _dynamicListed = true;
        return _dynamicBodies;
    }

    /// <summary>Whether some dynamic body's tree box touches <paramref name="box"/> grown by <paramref name="room"/> (a pair the tree would keep).</summary>
    private bool DynamicNear(JBoundingBox box, float room)
    {
        box.Min -= new JVector(room);
        box.Max += new JVector(room);
        var nodes = _jw.DynamicTree.Nodes;
        foreach (var rb in DynamicBodies())
        {
            var body = rb._body;
            if (body == null || !body.IsValid || body.MotionType != MotionType.Dynamic) continue;
            foreach (var s in body.Shapes)
            {
                ref readonly var b = ref nodes[((IDynamicTreeProxy)s).NodePtr].ExpandedBox;
                if (b.Max.X >= box.Min.X && box.Max.X >= b.Min.X && b.Max.Y >= box.Min.Y && box.Max.Y >= b.Min.Y
                    && b.Max.Z >= box.Min.Z && box.Max.Z >= b.Min.Z) return true;
            }
        }
        return false;
    }

    // Jitter's own re-insertion of a moved leaf, keeping its node (so the pairs it is in stay as they are) and without
    // the two walks over the tree for pairs to drop and pairs to find that DynamicTree.Update makes
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "InternalAddRemoveProxy")]
    private static extern void ReinsertLeaf(DynamicTree tree, IDynamicTreeProxy proxy);

    private static bool _reinsertLeafMissing;
    // what the tree adds round a leaf it takes back (a tenth of a metre, and a little for its speed)
    private const float LeafRoom = 0.2f;

    private void WriteBack()
    {
        _writeOrder.Clear();
        foreach (var rb in DynamicBodies())
            if (!rb.IsKinematic && rb._body!.IsActive) _writeOrder.Add((Depth(rb.Transform), rb._seq, rb));
        if (_writeOrder.Count == 0) return;
        // parents before children, so a child's world pose is set after its parent has moved
        _writeOrder.Sort(static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.seq.CompareTo(b.seq));
        foreach (var (_, _, rb) in _writeOrder)
        {
            var body = rb._body!;
            var t = rb.Transform;
            t.Position = body.Position;
            t.Rotation = body.Orientation;
        }
        foreach (var (_, _, rb) in _writeOrder)
        {
            rb._syncedPos = rb.Transform.Position;
            rb._syncedRot = rb.Transform.Rotation;
        }
        // static colliders under a moved body moved with it: writing the poses touched the bodies' transforms,
        // so the sync finds exactly those subtrees
        SyncTransforms();
    }

    private static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    // ---------------- stepping ----------------

    int IWorldSystem.StepOrder => SystemOrder.Physics;

    void IWorldSystem.OnStep(StepPhase phase)
    {
        if (phase != StepPhase.Physics) return;
        float dt = _world.Time.DeltaTime;
        if (dt <= 0) return;
        // with a profile on, each part of the step shows on its own line
        var profile = _world.Profile;
        var mark = profile != null ? StepProfile.Begin() : default;
        SyncTransforms();
        BuildMarkedJoints();
        ApplyQueuedForces(dt);
        if (profile != null) { profile.Add("physics", "sync", mark); mark = StepProfile.Begin(); }
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep));
        float h = dt / n;
        for (int i = 0; i < n; i++) _jw.Step(h, false);
        if (profile != null) { profile.Add("physics", "solver", mark); mark = StepProfile.Begin(); }
        WriteBack();
        if (profile != null) { profile.Add("physics", "write back", mark); mark = StepProfile.Begin(); }
        DetectTriggers();
        if (profile != null) { profile.Add("physics", "triggers", mark); mark = StepProfile.Begin(); }
        CollectContacts();
        Dispatch();
        profile?.Add("physics", "contacts and callbacks", mark);
    }

    // ---------------- callbacks ----------------

    private enum EventKind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private readonly struct PhysicsEvent(EventKind kind, Collider self, Collider other, Collision? collision)
    {
        public readonly EventKind Kind = kind;
        public readonly Collider Self = self;
        public readonly Collider Other = other;
        public readonly Collision? Collision = collision;
    }

    // sized for a busy level from the start, so a match does not grow them step by step (each swap side grows on its own)
    private List<PhysicsEvent> _events = new(1024);
    private List<PhysicsEvent> _delivering = new(1024);
    private readonly List<PhysicsEvent> _pendingExits = new();

    private void Dispatch()
    {
        if (_pendingExits.Count > 0) { _events.InsertRange(0, _pendingExits); _pendingExits.Clear(); }
        if (_events.Count == 0) return;
        // callbacks never add to the list being delivered: exits of colliders that go away wait in _pendingExits
        (_events, _delivering) = (_delivering, _events);
        for (int i = 0; i < _delivering.Count; i++) Deliver(_delivering[i]);
        _delivering.Clear();
    }

    [Flags]
    private enum Callbacks { TriggerEnter = 1, TriggerStay = 2, TriggerExit = 4, CollisionEnter = 8 }

    // which physics callbacks a component class has (a class without one is not called for it)
    private readonly Dictionary<Type, Callbacks> _callbacksOf = new();

    private Callbacks CallbacksOf(Type type)
    {
        if (_callbacksOf.TryGetValue(type, out var known)) return known;
        var has = (Callbacks)0;
        if (Overrides(type, nameof(Component.OnTriggerEnter), typeof(Collider))) has |= Callbacks.TriggerEnter;
        if (Overrides(type, nameof(Component.OnTriggerStay), typeof(Collider))) has |= Callbacks.TriggerStay;
        if (Overrides(type, nameof(Component.OnTriggerExit), typeof(Collider))) has |= Callbacks.TriggerExit;
        if (Overrides(type, nameof(Component.OnCollisionEnter), typeof(Collision))) has |= Callbacks.CollisionEnter;
        return _callbacksOf[type] = has;
    }

    private static bool Overrides(Type type, string name, Type arg)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        try
        {
            var m = type.GetMethod(name, Flags, null, new[] { arg }, null);
            return m == null || m.DeclaringType != typeof(Component);
        }
        catch (System.Reflection.AmbiguousMatchException) { return true; } // cannot tell: call it
    }

    private void Deliver(in PhysicsEvent e)
    {
        var go = e.Self.GameObjectOrNull;
        if (go == null || go.IsDestroyed) return;
        DeliverTo(go, e);
        var rbGo = e.Self.AttachedRigidbody?.GameObjectOrNull;
        if (rbGo != null && rbGo != go && !rbGo.IsDestroyed) DeliverTo(rbGo, e);
    }

    private void DeliverTo(GameObject go, in PhysicsEvent e)
    {
        var comps = go.Components;
        var wanted = (Callbacks)(1 << (int)e.Kind);
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if ((CallbacksOf(comp.GetType()) & wanted) == 0 || !comp.IsActiveAndEnabled) continue;
            try
            {
                switch (e.Kind)
                {
                    case EventKind.TriggerEnter: comp.OnTriggerEnter(e.Other); break;
                    case EventKind.TriggerStay: comp.OnTriggerStay(e.Other); break;
                    case EventKind.TriggerExit: comp.OnTriggerExit(e.Other); break;
                    case EventKind.CollisionEnter: comp.OnCollisionEnter(e.Collision!); break;
                }
            }
            catch (Exception ex) when (!_world.ThrowComponentExceptions)
            {
                _world.Log.Error($"{comp.GetType().Name}.{e.Kind} on {go.Name}: {ex}");
            }
            if (comps.Count <= i) break;
        }
    }

    // ---------------- triggers ----------------

    private Dictionary<long, (Collider a, Collider b)> _pairs = new(512);
    private Dictionary<long, (Collider a, Collider b)> _pairsNext = new(512);
    private readonly List<long> _pairOrder = new(512);
    private readonly List<long> _prevOrder = new(512);
    private readonly List<Collider> _overlapScratch = new();

    private static long PairKey(Collider a, Collider b) =>
        a._seq < b._seq ? ((long)a._seq << 32) | (uint)b._seq : ((long)b._seq << 32) | (uint)a._seq;

    // Trigger pairs found apart last step (as _pairs holds those found overlapping), the transform version the
    // last detection saw, and the colliders rebuilt since: a pair where neither side moved keeps its answer.
    private HashSet<long> _apart = new(512);
    private HashSet<long> _apartNext = new(512);
    private long _triggersVersion = -1;
    private readonly HashSet<Collider> _reshaped = new(ReferenceEqualityComparer.Instance);

    private bool MovedSinceTriggers(Collider c) => _reshaped.Contains(c) || c.Transform.ChangedSince(_triggersVersion);

    // Colliders noted moving (or rebuilt) since the last detection, and their shapes' boxes filed by ground cell:
    // a trigger at rest can only meet something new among them, so it needs no search of the whole tree.
    private int _triggerRound = 1;
    private readonly List<Collider> _movedColliders = new();
    private readonly List<MovedBox> _movedBoxes = new();
    private readonly BoxGrid _movedGrid = new();
    private readonly List<int> _gridHits = new();
    private bool _layerRulesChanged;
    /// <summary>Off: every trigger searches the whole tree each step (the reference the tests compare with).</summary>
    internal bool RestingTriggers = true;
    private long _layerVersion;
    // each trigger's overlapping partners, last round's and this round's (a trigger keeps a range of one list)
    private List<Collider> _partners = new(), _partnersNext = new();

    // a moved collider's shape, or a whole moved compound (its riders are looked at only when its box is touched)
    private readonly record struct MovedBox(JBoundingBox Box, Collider? Collider, Compound? Compound);
    private readonly List<Compound> _movedCompounds = new();

    // the registered triggers in registration order, listed again after a collider comes, goes or changes
    // (a crowd's thousands of limbs are not walked every step to find its few hundred triggers)
    private readonly List<Collider> _triggers = new();
    private long _triggersListed = -1;

    private void ListTriggers()
    {
        if (_triggersListed == _collidersVersion) return;
        _triggers.Clear();
        foreach (var c in _colliders) if (c.IsTrigger) _triggers.Add(c);
        _triggersListed = _collidersVersion;
    }

    private void NoteMoved(Collider c)
    {
        if (c._movedRound == _triggerRound) return;
        c._movedRound = _triggerRound;
        _movedColliders.Add(c);
    }

    private void NoteMoved(Compound compound)
    {
        if (compound.MovedRound == _triggerRound) return;
        compound.MovedRound = _triggerRound;
        _movedCompounds.Add(compound);
    }

    private void FileMovedBoxes()
    {
        _movedBoxes.Clear();
        foreach (var c in _movedColliders)
        {
            if (c._system != this) continue;
            foreach (var shape in c._shapes) _movedBoxes.Add(new MovedBox(BoxOf(shape), c, null));
        }
        foreach (var compound in _movedCompounds)
            if (compound.Riders.Count > 0) _movedBoxes.Add(new MovedBox(compound.Box, null, compound));
        _movedGrid.Clear(_movedBoxes.Count);
        for (int k = 0; k < _movedBoxes.Count; k++) _movedGrid.Add(_movedBoxes[k].Box, k);
    }

    /// <summary>
    /// Candidates of a trigger that has not moved since it was last tested: what overlapped it then, and what has
    /// moved since and touches it now. Anything else kept its pose and so its answer (apart), like the trigger.
    /// </summary>
    private void CollectRestingCandidates(Collider c, List<Collider> into)
    {
        int mark = NextMark();
        for (int k = c._partnersStart, end = c._partnersStart + c._partnersCount; k < end; k++)
        {
            var o = _partners[k];
            if (o._system != this || o._shapes.Count == 0 || o._mark == mark || (o._body == c._body && o._attached == c._attached)) continue;
            o._mark = mark;
            into.Add(o);
        }
        if (_movedBoxes.Count > 0)
            foreach (var sa in c._shapes)
            {
                var box = BoxOf(sa);
                _gridHits.Clear();
                _movedGrid.Query(box, _gridHits);
                foreach (int k in _gridHits)
                {
                    var (b, o, compound) = _movedBoxes[k];
                    if (!Touch(in b, in box)) continue;
                    if (compound != null)
                    {
                        if (compound.Mark == mark) continue; // filed in several cells
                        compound.Mark = mark;
                        foreach (var r in compound.Riders)
                        {
                            if (r == c || r._mark == mark || r._system != this || (r._body == c._body && r._attached == c._attached)) continue;
                            foreach (var rs in r._shapes)
                            {
                                var rb = BoxOf(rs);
                                if (!Touch(in rb, in box)) continue;
                                r._mark = mark;
                                into.Add(r);
                                break;
                            }
                        }
                        continue;
                    }
                    if (o == c || o!._mark == mark || (o._body == c._body && o._attached == c._attached)) continue;
                    o._mark = mark;
                    into.Add(o);
                }
            }
        if (into.Count > 1) into.Sort(static (x, y) => x._seq.CompareTo(y._seq));
    }

    private void DetectTriggers()
    {
        _pairsNext.Clear();
        _apartNext.Clear();
        _pairOrder.Clear();
        _partnersNext.Clear();
        FileMovedBoxes();
        // a layer or a layer rule that changed can join pairs that did not move: every trigger searches afresh
        bool retestAll = _layerRulesChanged || _world.LayerVersion != _layerVersion;
        _layerRulesChanged = false;
        _layerVersion = _world.LayerVersion;
        ListTriggers();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var trig = _triggers[i];
            if (trig._system != this || !trig.IsTrigger || trig._shapes.Count == 0) continue;
            if (_ignore[trig.GameObject.Layer & 31] == uint.MaxValue)
            {
                // its layer collides with nothing (a client's copies of the host's attack volumes): no pair to look for
                trig._partnersStart = _partnersNext.Count;
                trig._partnersCount = 0;
                continue;
            }
            _overlapScratch.Clear();
            bool trigMoved = MovedSinceTriggers(trig);
            // (a trigger whose layers hold few colliders compares their boxes directly, resting or not)
            if (RestingTriggers && !trigMoved && !retestAll && trig._testedRound == _triggerRound - 1 && !FewOnLayers(trig))
                CollectRestingCandidates(trig, _overlapScratch);
            else CollectTriggerCandidates(trig, _overlapScratch);
            trig._testedRound = _triggerRound;
            trig._partnersStart = _partnersNext.Count;
            foreach (var other in _overlapScratch)
            {
                // cheap filters first: two colliders that cannot take part (static to static) need no narrow phase
                if (!trig.IsActiveParticipant && !other.IsActiveParticipant) continue;
                if (!LayersCollide(trig, other)) continue;
                long key = PairKey(trig, other);
                if (_pairsNext.ContainsKey(key) || _apartNext.Contains(key)) continue;
                bool overlap, narrow = false;
                if (!trigMoved && !MovedSinceTriggers(other) && (_pairs.ContainsKey(key) || _apart.Contains(key)))
                    overlap = _pairs.ContainsKey(key); // neither moved: last step's answer holds
                else overlap = ShapesOverlap(trig, other, out narrow);
                if (!overlap)
                {
                    // only an answer the narrow phase gave is worth keeping: apart boxes are told apart again cheaply
                    if (narrow) _apartNext.Add(key);
                    continue;
                }
                _pairsNext[key] = trig._seq < other._seq ? (trig, other) : (other, trig);
                _pairOrder.Add(key);
                _partnersNext.Add(other);
            }
            trig._partnersCount = _partnersNext.Count - trig._partnersStart;
        }
        foreach (var key in _prevOrder)
        {
            if (_pairsNext.ContainsKey(key) || !_pairs.TryGetValue(key, out var gone)) continue;
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, gone.a, gone.b, null));
            _events.Add(new PhysicsEvent(EventKind.TriggerExit, gone.b, gone.a, null));
        }
        foreach (var key in _pairOrder)
        {
            var (a, b) = _pairsNext[key];
            var kind = _pairs.ContainsKey(key) ? EventKind.TriggerStay : EventKind.TriggerEnter;
            _events.Add(new PhysicsEvent(kind, a, b, null));
            _events.Add(new PhysicsEvent(kind, b, a, null));
        }
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        (_apart, _apartNext) = (_apartNext, _apart);
        _prevOrder.Clear();
        _prevOrder.AddRange(_pairOrder);
        _triggersVersion = _world.TransformVersion;
        _reshaped.Clear();
        (_partners, _partnersNext) = (_partnersNext, _partners);
        _movedColliders.Clear();
        _movedCompounds.Clear();
        _triggerRound++;
    }

    /// <summary>
    /// Colliders whose bounding boxes touch a trigger's (not on its own body, on a layer it collides with), in
    /// registration order; no narrow phase yet. A trigger that collides with few colliders (its layer ignores
    /// the crowded ones) looks at those directly; any other searches the broadphase tree.
    /// </summary>
    private void CollectTriggerCandidates(Collider c, List<Collider> into)
    {
        uint mask = ~_ignore[c.GameObject.Layer & 31];
        if (CountOnLayers(mask) <= FewCandidates) { CollectFromLayers(c, mask, into); return; }
        int mark = NextMark();
        // a trigger that does not move hears only what moves: the scenery round it (each piece on a static body of
        // its own, a character mover aside) is passed over before any look-up
        bool movingOnly = !c.IsActiveParticipant;
        foreach (var sa in c._shapes)
        {
            var box = BoxOf(sa);
            _proxies.Clear();
            _jw.DynamicTree.Query(_proxies, in box);
            foreach (var p in _proxies)
            {
                if (p is not RigidBodyShape sb) continue;
                if (movingOnly && sb.RigidBody.MotionType == MotionType.Static && sb.RigidBody.Tag is not CharacterController) continue;
                if (!_byShape.TryGetValue(sb.ShapeId, out var o)) continue;
                // shapes of one collider, or of one body's colliders, do not trigger each other (a compound's parts on other bodies do)
                if (o == c || o._mark == mark || (o._body == c._body && o._attached == c._attached)) continue;
                o._mark = mark;
                if (((mask >> (o.GameObject.Layer & 31)) & 1) == 0) continue;
                into.Add(o);
            }
        }
        if (into.Count > 1) into.Sort(static (x, y) => x._seq.CompareTo(y._seq));
    }

    /// <summary>A trigger that collides with no more colliders than this tests those directly instead of searching the tree.</summary>
    private const int FewCandidates = 128;

    // the registered colliders by layer, each list in registration order; refiled when a layer or the set changes
    private readonly List<Collider>[] _onLayer = NewLayerLists();
    private long _filedLayers = -1, _filedColliders = -1, _collidersVersion;

    private static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    private void FileByLayer()
    {
        if (_filedLayers == _world.LayerVersion && _filedColliders == _collidersVersion) return;
        foreach (var list in _onLayer) list.Clear();
        foreach (var c in _colliders) _onLayer[c.GameObject.Layer & 31].Add(c);
        Array.Clear(_layerBoxPass); // the boxes go with the lists
        _filedLayers = _world.LayerVersion;
        _filedColliders = _collidersVersion;
    }

    private bool FewOnLayers(Collider c) => CountOnLayers(~_ignore[c.GameObject.Layer & 31]) <= FewCandidates;

    /// <summary>How many colliders lie on the layers of <paramref name="mask"/> (counting stops past <see cref="FewCandidates"/>).</summary>
    private int CountOnLayers(uint mask)
    {
        FileByLayer();
        int n = 0;
        for (; mask != 0 && n <= FewCandidates; mask &= mask - 1) n += _onLayer[System.Numerics.BitOperations.TrailingZeroCount(mask)].Count;
        return n;
    }

    private void CollectFromLayers(Collider c, uint mask, List<Collider> into)
    {
        if (!BoxOf(c, out var box)) return;
        int layers = 0;
        for (; mask != 0; mask &= mask - 1)
        {
            int layer = System.Numerics.BitOperations.TrailingZeroCount(mask);
            var list = _onLayer[layer];
            var boxes = BoxLayer(layer);
            if (!Touch(in box, in _layerUnion[layer])) continue;
            int before = into.Count;
            for (int i = 0; i < list.Count; i++)
            {
                if (!Touch(in box, in boxes[i])) continue;
                var o = list[i];
                if (o == c || (o._body == c._body && o._attached == c._attached)) continue;
                into.Add(o);
            }
            if (into.Count > before) layers++;
        }
        if (layers > 1) into.Sort(static (x, y) => x._seq.CompareTo(y._seq));
    }

    // per layer, the boxes of its colliders (in list order) and the box round them all, worked out once per detection
    // round (nothing moves while triggers are detected); a collider without shapes has an empty box
    private readonly int[] _layerBoxPass = new int[32];
    private readonly JBoundingBox[][] _layerBoxes = NewLayerBoxes();
    private readonly JBoundingBox[] _layerUnion = new JBoundingBox[32];
    private static readonly JBoundingBox EmptyBox = new(new JVector(float.MaxValue), new JVector(float.MinValue));

    private static JBoundingBox[][] NewLayerBoxes()
    {
        var boxes = new JBoundingBox[32][];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = Array.Empty<JBoundingBox>();
        return boxes;
    }

    private JBoundingBox[] BoxLayer(int layer)
    {
        var boxes = _layerBoxes[layer];
        if (_layerBoxPass[layer] == _triggerRound) return boxes;
        _layerBoxPass[layer] = _triggerRound;
        var list = _onLayer[layer];
        if (boxes.Length < list.Count) boxes = _layerBoxes[layer] = new JBoundingBox[Math.Max(16, list.Count * 2)];
        var union = EmptyBox;
        for (int i = 0; i < list.Count; i++)
        {
            if (!BoxOf(list[i], out var b)) { boxes[i] = EmptyBox; continue; }
            boxes[i] = b;
            union.Min = JVector.Min(union.Min, b.Min);
            union.Max = JVector.Max(union.Max, b.Max);
        }
        _layerUnion[layer] = union;
        return boxes;
    }

    /// <summary>A shape's world box where its body is now (a compound's shapes are boxed when first asked after a move).</summary>
    internal static JBoundingBox BoxOf(RigidBodyShape s) => s is MoverShape m ? m.Box : s.WorldBoundingBox;

    /// <summary>The tight world box round all of a collider's shapes (false when it has none).</summary>
    private static bool BoxOf(Collider c, out JBoundingBox box)
    {
        var shapes = c._shapes;
        if (shapes.Count == 0) { box = default; return false; }
        box = BoxOf(shapes[0]);
        for (int i = 1; i < shapes.Count; i++)
        {
            var b = BoxOf(shapes[i]);
            box.Min = JVector.Min(box.Min, b.Min);
            box.Max = JVector.Max(box.Max, b.Max);
        }
        return true;
    }

    private static bool Touch(in JBoundingBox a, in JBoundingBox b) =>
        a.Max.X >= b.Min.X && b.Max.X >= a.Min.X && a.Max.Y >= b.Min.Y && b.Max.Y >= a.Min.Y && a.Max.Z >= b.Min.Z && b.Max.Z >= a.Min.Z;

    /// <summary>Shape pairs the trigger detection has sent to the narrow phase so far (for tests and diagnostics).</summary>
    internal long NarrowPhaseTests { get; private set; }

    /// <summary>Syncs that found something moved, shapes moved in place on their body, and shapes put back into the broadphase tree, so far (diagnostics).</summary>
    internal long Syncs, ShapeMoves, TreeReinserts, LeafReinserts;
    /// <summary>Compound placings that left their shapes' boxes to be worked out when asked (diagnostics).</summary>
    internal long BoxesLeftStale;
    /// <summary>Transforms heard of as changed, compounds that looked at their riders, and riders that had moved on their body (diagnostics).</summary>
    internal long TouchedSynced, RiderPasses, RidersMoved;

    /// <summary>Whether any shape of <paramref name="a"/> overlaps any shape of <paramref name="b"/>.</summary>
    private bool ShapesOverlap(Collider a, Collider b, out bool narrow)
    {
        narrow = false;
        foreach (var sa in a._shapes)
            foreach (var sb in b._shapes)
            {
                // the world boxes are tight (the tree's may be loose): apart boxes need no narrow phase
                var ba = BoxOf(sa); var bb = BoxOf(sb);
                if (!Touch(in ba, in bb)) continue;
                narrow = true;
                NarrowPhaseTests++;
                var bodyA = sa.RigidBody; var bodyB = sb.RigidBody;
                var oa = bodyA.Orientation; var ob = bodyB.Orientation;
                var pa = bodyA.Position; var pb = bodyB.Position;
                if (NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb)) return true;
            }
        return false;
    }

    /// <summary>A collider that goes away ends its trigger contacts: the other side hears the exit.</summary>
    private void DropTriggerPairs(Collider c)
    {
        if (_pairs.Count == 0) return;
        List<long>? drop = null;
        foreach (var (key, pair) in _pairs)
            if (pair.a == c || pair.b == c) (drop ??= new()).Add(key);
        if (drop == null) return;
        drop.Sort();
        foreach (var key in drop)
        {
            var (a, b) = _pairs[key];
            _pairs.Remove(key);
            var other = a == c ? b : a;
            _pendingExits.Add(new PhysicsEvent(EventKind.TriggerExit, other, c, null));
        }
    }

    // ---------------- contacts ----------------

    private readonly List<(Arbiter arbiter, Vector3 v1, Vector3 v2)> _begun = new();
    private readonly HashSet<Arbiter> _begunSet = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<long> _seenContactPairs = new();

    // a stamp per candidate walk: a collider carrying the current mark has been taken already (no set to clear)
    private int _markCounter;
    private int NextMark() => ++_markCounter == 0 ? ++_markCounter : _markCounter;

    private void OnBeginCollide(Arbiter a)
    {
        if (_begunSet.Add(a)) _begun.Add((a, a.Body1.Velocity, a.Body2.Velocity));
    }

    private void CollectContacts()
    {
        if (_begun.Count == 0) return;
        var seenPairs = _seenContactPairs;
        seenPairs.Clear();
        foreach (var (arb, v1, v2) in _begun)
        {
            if (arb.Handle.IsZero) continue;
            ref var data = ref arb.Handle.Data;
            if (!_byShape.TryGetValue(data.Key.Key1, out var c1) || !_byShape.TryGetValue(data.Key.Key2, out var c2)) continue;
            if (c1.IsTrigger || c2.IsTrigger) continue;
            if (c1._body != arb.Body1) (c1, c2) = (c2, c1);
            if (!seenPairs.Add(PairKey(c1, c2))) continue;
            // Jitter's contact normal points from body 1 towards body 2
            Vector3 point, normal;
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = (Vector3)arb.Body1.Position + (Vector3)data.Contact0.RelativePosition1;
                normal = -(Vector3)data.Contact0.Normal;
            }
            else
            {
                point = ((Vector3)arb.Body1.Position + (Vector3)arb.Body2.Position) * 0.5f;
                normal = ((Vector3)arb.Body1.Position - (Vector3)arb.Body2.Position).NormalizedOrZero();
            }
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, c1, c2, new Collision(c2, point, normal, v1 - v2)));
            _events.Add(new PhysicsEvent(EventKind.CollisionEnter, c2, c1, new Collision(c1, point, -normal, v2 - v1)));
        }
        _begun.Clear();
        _begunSet.Clear();
    }
}
