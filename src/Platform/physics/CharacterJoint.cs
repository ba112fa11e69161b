using System.Numerics;
using Grimhold.Platform.Scene;
using Jitter2.Dynamics.Constraints;

namespace Grimhold.Platform.Physics;

/// <summary>
/// A ball-and-socket joint with swing and twist limits between this object's rigidbody and
/// <see cref="ConnectedBody"/> (or the world when that is null), for ragdoll limbs. Removing the component
/// (or disabling it) frees the limb. The joint is rebuilt when either body comes or goes, so a limb can be
/// re-connected at run time.
/// </summary>
public sealed class CharacterJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor = true;
    private Vector3 _axis = Vector3.UnitX;
    private float _lowTwistLimit = -20f;
    private float _highTwistLimit = 70f;
    private float _swingLimit = 40f;

    [NonCloned] private PhysicsSystem? _system;
    [NonCloned] private BallSocket? _ball;
    [NonCloned] private ConeLimit? _cone;
    [NonCloned] private TwistAngle? _twist;
    [NonCloned] private Jitter2.Dynamics.RigidBody? _builtOwn;
    [NonCloned] private Jitter2.Dynamics.RigidBody? _builtOther;
    [NonCloned] private bool _dirty = true;
    [NonCloned] internal bool _buildQueued;
    // the body this joint has told it holds (so a change to that body finds the joint without a search of them all)
    [NonCloned] private Rigidbody? _heldOn;

    internal bool IsOn(PhysicsSystem system) => _system == system;

    private void HoldOn(Rigidbody? rb)
    {
        if (_heldOn == rb) return;
        _heldOn?._heldBy?.Remove(this);
        _heldOn = rb;
        if (rb != null) (rb._heldBy ??= new List<CharacterJoint>(1)).Add(this);
    }

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            if (_system != null) HoldOn(value);
            MarkDirty();
        }
    }
    /// <summary>The pivot in this object's own space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }
    /// <summary>The pivot in the connected body's space; used when <see cref="AutoConfigureConnectedAnchor"/> is off.</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; MarkDirty(); } }
    /// <summary>When on, the connected pivot is wherever the anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set { _autoConfigureConnectedAnchor = value; MarkDirty(); } }
    /// <summary>The twist axis in this object's own space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; MarkDirty(); } }
    public float LowTwistLimit { get => _lowTwistLimit; set { _lowTwistLimit = value; MarkDirty(); } }
    public float HighTwistLimit { get => _highTwistLimit; set { _highTwistLimit = value; MarkDirty(); } }
    /// <summary>How far (degrees) the twist axis may tilt from its rest direction.</summary>
    public float SwingLimit { get => _swingLimit; set { _swingLimit = value; MarkDirty(); } }

    /// <summary>True while the joint holds two bodies (or a body and the world) together.</summary>
    public bool IsConnected => _ball != null;

    private void MarkDirty()
    {
        SetDirty();
        if (_system != null) EnsureBuilt();
    }

    /// <summary>To be built again: now, where the caller does so, and at the latest in the physics step.</summary>
    private void SetDirty()
    {
        _dirty = true;
        _system?.QueueBuild(this);
    }

    protected internal override void OnEnable()
    {
        _system = World.Physics;
        HoldOn(_connectedBody);
        SetDirty();
        EnsureBuilt();
    }

    protected internal override void OnDisable() => Release();
    protected internal override void OnDestroy() => Release();

    private void Release()
    {
        Remove();
        _dirty = true;
        HoldOn(null);
        _system = null;
    }

    internal void OnBodiesChanged()
    {
        var own = GetComponent<Rigidbody>()?._body;
        var other = _connectedBody?._body;
        if (own != _builtOwn || (other ?? _system?.JitterWorld.NullBody) != _builtOther || (_ball != null && !_ball.IsValid)) SetDirty();
        if (_system != null) EnsureBuilt();
    }

    internal void EnsureBuilt()
    {
        if (!_dirty || _system == null) return;
        _dirty = false;
        Remove();
        // poses first: a sync can move a kinematic body into its object's compound (and so change its body)
        _system.SyncTransforms();
        var jw = _system.JitterWorld;
        var ownRb = GetComponent<Rigidbody>();
        var own = ownRb?._body;
        if (own == null) return;
        var other = _connectedBody == null ? jw.NullBody : _connectedBody._body;
        if (other == null || other == own) return;
        var t = Transform;
        var worldAnchor = t.TransformPoint(_anchor);
        var axis = t.TransformDirection(_axis.LengthSquared() > 1e-12f ? Vector3.Normalize(_axis) : Vector3.UnitX);
        _ball = jw.CreateConstraint<BallSocket>(own, other);
        _ball.Initialize(worldAnchor);
        if (!_autoConfigureConnectedAnchor && _connectedBody != null)
            _ball.Anchor2 = _connectedBody.Transform.TransformPoint(_connectedAnchor);
        float swing = Math.Clamp(_swingLimit, 0.5f, 179f);
        _cone = jw.CreateConstraint<ConeLimit>(own, other);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        float lo = Math.Min(_lowTwistLimit, _highTwistLimit), hi = Math.Max(_lowTwistLimit, _highTwistLimit);
        _twist = jw.CreateConstraint<TwistAngle>(own, other);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(Math.Clamp(lo, -179f, 179f), Math.Clamp(hi, -179f, 179f)));
        _builtOwn = own;
        _builtOther = other;
        _system.AddJointPair(own, other);
        own.SetActivationState(true);
    }

    private void Remove()
    {
        var jw = _system?.JitterWorld;
        if (_builtOwn != null && _builtOther != null) _system?.RemoveJointPair(_builtOwn, _builtOther);
        if (jw != null)
        {
            foreach (Constraint? c in new Constraint?[] { _ball, _cone, _twist })
                if (c != null && c.IsValid) jw.Remove(c);
        }
        _ball = null; _cone = null; _twist = null;
        _builtOwn = null; _builtOther = null;
    }
}
