using System.Numerics;
using Grimhold.Platform.Scene;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Grimhold.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>An acceleration, applied over the next physics step whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant change of momentum (velocity changes by the vector divided by the mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// A simulated body. Colliders on its object and on children without a rigidbody of their own move with it.
/// A kinematic body is moved by its transform and pushes others; a dynamic one is moved by the simulation,
/// which writes its pose back to the transform after every physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _freezeRotation;
    private float _drag;
    private float _angularDrag = 0.05f;
    [NonCloned] private Vector3 _velocity;
    [NonCloned] private Vector3 _angularVelocity;
    [NonCloned] private Vector3 _pendingForce;
    [NonCloned] private Vector3 _pendingTorque;
    // on the system's list of bodies with forces to turn into velocity at its next step
    [NonCloned] internal bool _forcesQueued;
    // the enabled joints connected to this body
    [NonCloned] internal List<CharacterJoint>? _heldBy;

    [NonCloned] internal PhysicsSystem? _system;
    [NonCloned] internal JBody? _body;
    [NonCloned] internal int _seq;
    [NonCloned] internal Vector3 _syncedPos;
    [NonCloned] internal Quaternion _syncedRot;
    /// <summary>The moving object's compound this kinematic body has joined (its Jitter body is the compound's), or null.</summary>
    [NonCloned] internal PhysicsSystem.Compound? _compound;
    /// <summary>The frame its own Jitter body was made in (it joins a compound only when seen moving after that).</summary>
    [NonCloned] internal long _ownSince;

    private bool OwnsBody => _body != null && _compound == null;

    public float Mass
    {
        get => _mass;
        set { _mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f; if (_body != null) _system!.ApplyMass(this); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (OwnsBody) { _body!.AffectedByGravity = value; _body.SetActivationState(true); } }
    }

    /// <summary>Kinematic bodies follow their transform and are not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; _system?.ApplyMotionType(this); }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (OwnsBody) _body!.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All; }
    }

    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = Math.Max(0, value); _system?.ApplyDamping(this); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = Math.Max(0, value); _system?.ApplyDamping(this); } }

    public Vector3 Velocity
    {
        get => _body != null ? (Vector3)_body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (_body != null && !_isKinematic) { _body.Velocity = value; _body.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => _body != null ? (Vector3)_body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body != null && !_isKinematic) { _body.AngularVelocity = value; _body.SetActivationState(true); }
        }
    }

    /// <summary>World position of the body (the transform's, once synced).</summary>
    public Vector3 Position => OwnsBody ? (Vector3)_body!.Position : Transform.Position;
    public Quaternion Rotation => OwnsBody ? (Quaternion)_body!.Orientation : Transform.Rotation;

    public bool IsSleeping => _body != null && !_body.IsActive;
    public void Sleep() { if (_body != null && !_isKinematic) _body.SetActivationState(false); }
    public void WakeUp() => _body?.SetActivationState(true);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; _body.SetActivationState(true); QueueForces(); break;
            case ForceMode.Acceleration: _pendingForce += force * _mass; _body.SetActivationState(true); QueueForces(); break;
            case ForceMode.Impulse: _body.Velocity += force / _mass; _body.SetActivationState(true); break;
            case ForceMode.VelocityChange: _body.Velocity += force; _body.SetActivationState(true); break;
        }
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic || !IsFinite(force) || !IsFinite(position)) return;
        switch (mode)
        {
            case ForceMode.Force: _body.AddForce(force, position, true); break;
            case ForceMode.Acceleration: _body.AddForce(force * _mass, position, true); break;
            case ForceMode.Impulse: _body.ApplyImpulse(force, position, true); break;
            case ForceMode.VelocityChange: _body.ApplyImpulse(force * _mass, position, true); break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic || !IsFinite(torque)) return;
        if (mode is ForceMode.Force or ForceMode.Acceleration) { _pendingTorque += torque; _body.SetActivationState(true); QueueForces(); }
        else { _body.AngularVelocity += mode == ForceMode.Impulse ? torque / _mass : torque; _body.SetActivationState(true); }
    }

    /// <summary>
    /// A push away from <paramref name="center"/> that fades linearly to nothing at <paramref name="radius"/>.
    /// A non-zero <paramref name="upwardsModifier"/> lowers the centre by that much for the direction only,
    /// so the push also lifts. Bodies farther than the radius are not touched.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 center, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_body == null || _isKinematic) return;
        // the body's centre stands for the body: close enough for blasts larger than the limbs they push
        var pos = Position;
        float dist = Vector3.Distance(pos, center);
        if (radius > 0 && dist > radius) return;
        var from = center - new Vector3(0, upwardsModifier, 0);
        var dir = pos - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        float falloff = radius > 0 ? 1f - dist / radius : 1f;
        AddForce(dir * (force * falloff), mode);
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to <paramref name="position"/>.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal bool HasPendingForces => _pendingForce != Vector3.Zero || _pendingTorque != Vector3.Zero;

    private void QueueForces() => _system?.QueueForces(this);

    /// <summary>Turns the forces added since the last step into velocity over <paramref name="dt"/>.</summary>
    internal void ApplyPendingForces(float dt)
    {
        if (_body == null || (_pendingForce == Vector3.Zero && _pendingTorque == Vector3.Zero)) return;
        if (!_isKinematic)
        {
            _body.Velocity += _pendingForce / _mass * dt;
            if (_pendingTorque != Vector3.Zero)
                _body.AngularVelocity += Jitter2.LinearMath.JVector.Transform(_pendingTorque, _body.InverseInertia) * dt;
        }
        _pendingForce = Vector3.Zero;
        _pendingTorque = Vector3.Zero;
    }

    internal Vector3 PendingVelocity => _velocity;
    internal Vector3 PendingAngularVelocity => _angularVelocity;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnEnable() => World.Physics.Register(this);
    protected internal override void OnDisable() => _system?.Unregister(this);
    protected internal override void OnDestroy() => _system?.Unregister(this);
}
