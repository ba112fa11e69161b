using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Grimhold.Platform.Physics;

/// <summary>How a query treats trigger volumes.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="PhysicsSystem.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>
/// Base of all colliders. A collider joins the physics as soon as it is enabled (so a query in the same step
/// sees it) and leaves when it is disabled or its object is destroyed. Without a <see cref="Rigidbody"/> on its
/// object or above it the collider is static: moving its transform by code moves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    [NonCloned] internal PhysicsSystem? _system;
    [NonCloned] internal JBody? _body;              // the body our shapes live on (own static body or the rigidbody's)
    [NonCloned] internal Rigidbody? _attached;
    [NonCloned] internal readonly List<RigidBodyShape> _shapes = new();
    [NonCloned] internal int _seq;                  // registration order: stable order of query results
    [NonCloned] internal Vector3 _syncedPos;
    [NonCloned] internal Quaternion _syncedRot;
    [NonCloned] internal Vector3 _syncedScale;

    /// <summary>A trigger volume reports overlaps but does not push anything. Can be switched at run time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; _system?.OnColliderChanged(this); }
    }

    /// <summary>The rigidbody this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => _attached;

    /// <summary>Registered with the physics (enabled on an active object).</summary>
    public bool IsRegistered => _system != null;

    /// <summary>World-space bounding box.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_system == null || _shapes.Count == 0)
            {
                var p = Transform.Position;
                return new Bounds(p, Vector3.Zero);
            }
            _system.SyncTransforms();
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var s in _shapes)
            {
                var b = PhysicsSystem.BoxOf(s);
                min = Vector3.Min(min, b.Min);
                max = Vector3.Max(max, b.Max);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    /// <summary>Builds the Jitter shapes of this collider, placed by <paramref name="offset"/> in the body's frame.</summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, in ShapePlacement offset);

    /// <summary>
    /// Extra pose of the collider inside the body's frame, and the world scale it is built at. A mover's placement
    /// wraps every shape in a <see cref="MoverShape"/> and notes each shape's own pose in <see cref="Locals"/>, so
    /// the shapes can later be moved on their body in place instead of being rebuilt.
    /// </summary>
    internal readonly struct ShapePlacement(Vector3 position, Quaternion rotation, Vector3 scale, List<ShapeLocal>? locals = null)
    {
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Scale = scale;
        public readonly List<ShapeLocal>? Locals = locals;

        public bool IsIdentity => Position == Vector3.Zero && Rotation == Quaternion.Identity;

        /// <summary>Wraps <paramref name="shape"/> so it sits at <paramref name="localCenter"/> (already scaled) under this placement.</summary>
        public RigidBodyShape Place(RigidBodyShape shape, Vector3 localCenter, Quaternion localRotation)
        {
            var (pos, rot) = Compose(Position, Rotation, localCenter, localRotation);
            if (Locals != null)
            {
                Locals.Add(new ShapeLocal(localCenter, localRotation));
                return new MoverShape(shape, pos, Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rot));
            }
            if (pos == Vector3.Zero && rot == Quaternion.Identity) return shape;
            var m = Jitter2.LinearMath.JMatrix.CreateFromQuaternion(rot);
            return new TransformedShape(shape, pos, m);
        }

        public static (Vector3 pos, Quaternion rot) Compose(Vector3 position, Quaternion rotation, Vector3 localCenter, Quaternion localRotation) =>
            (position + Vector3.Transform(localCenter, rotation), rotation * localRotation);
    }

    /// <summary>A shape's own pose in its collider (centre already scaled).</summary>
    internal readonly record struct ShapeLocal(Vector3 Center, Quaternion Rotation);

    /// <summary>The shapes' own poses when they were built as movers (one per shape), else empty.</summary>
    [NonCloned] internal readonly List<ShapeLocal> _locals = new();

    /// <summary>A static collider that has been moved after it joined: it is rebuilt once as a mover.</summary>
    [NonCloned] internal bool _moved;
    [NonCloned] internal long _registeredFrame;
    [NonCloned] internal bool _inPlace;             // every shape can be moved on its body in place
    [NonCloned] internal int _mark;                 // taken by the current candidate walk (see PhysicsSystem.NextMark)
    // trigger detection: the round this collider was last noted moving in, and for a trigger the round it was last
    // tested in and where its overlapping partners of that round sit in the physics' partner list
    [NonCloned] internal int _movedRound, _testedRound, _partnersStart, _partnersCount;
    /// <summary>The moving object whose compound body this static collider rides, once it has been seen moving.</summary>
    [NonCloned] internal Transform? _anchor;
    [NonCloned] internal PhysicsSystem.Compound? _compound;
    /// <summary>The compound whose body this collider is on (riding it, or on a body joined to it), and its place in its list.</summary>
    [NonCloned] internal PhysicsSystem.Compound? _riderOf;
    [NonCloned] internal int _riderIndex;

    /// <summary>Rebuild after a size or centre change.</summary>
    protected void Changed() => _system?.OnColliderChanged(this);

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => _system?.Unregister(this);
    protected internal override void OnDestroy() => _system?.Unregister(this);

    /// <summary>
    /// True when this collider takes part in trigger events as a moving thing: on a body, a character mover, or
    /// moving with its object on the object's kinematic body (so a trigger carried that way hears static colliders).
    /// </summary>
    internal virtual bool IsActiveParticipant => _attached != null || _compound != null;
}

/// <summary>Details of a contact delivered to <see cref="Component.OnCollisionEnter"/>.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Vector3 Point { get; }
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of this body relative to the other when the contact began.</summary>
    public Vector3 RelativeVelocity { get; }
}
