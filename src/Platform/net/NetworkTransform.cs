using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Net;

/// <summary>
/// Keeps a host-driven object (a projectile, a thrown grenade) in place on every client: the server
/// marks position (dirty bit 1) and rotation (dirty bit 2) when they change and sends them at the sync
/// interval on the unreliable channel; clients move toward the latest position and snap the rotation. After
/// the object comes to rest the server sends the final state <see cref="RestRepeats"/> more times, so a lost
/// last update does not leave a copy off for good.
/// </summary>
public sealed class NetworkTransform : NetworkBehaviour
{
    public const ulong PositionBit = 1;
    public const ulong RotationBit = 2;

    /// <summary>Per second: the share of the remaining distance closed each step is step time × this, at most 1.</summary>
    public float InterpolationSpeed = 12f;

    [NonCloned] private Vector3 _position;
    [NonCloned] private Quaternion _rotation = Quaternion.Identity;
    [NonCloned] private bool _hasTarget;
    [NonCloned] private double _movedAt = double.NegativeInfinity;

    /// <summary>Sync intervals after the last change in which the unchanged state is sent again.</summary>
    public int RestRepeats = 3;

    /// <summary>
    /// On a client: whether nobody on this machine could notice the object, where it is now or moved by the given
    /// offset (to where the host last had it), set by whoever knows, such as what animates it. While it says so the
    /// copy moves only every <see cref="UnnoticedEvery"/> steps (sooner when it would fall <see cref="UnnoticedLag"/>
    /// behind), to where moving on each of them would have put it, so an object out of everyone's sight costs its move
    /// (and the physics' resync of everything under it) that much less often; one heading into sight or near a camera
    /// follows every step. Null: every step.
    /// </summary>
    [NonCloned] public Func<Vector3, bool>? Unnoticed;

    /// <summary>Most steps between the moves of a copy nobody could notice (see <see cref="Unnoticed"/>).</summary>
    public int UnnoticedEvery = 8;

    /// <summary>How far (m) a held copy may fall behind where moving every step would have it: a fast one moves sooner.</summary>
    public float UnnoticedLag = 0.1f;

    // while held: where moving every step would have put the copy by now (worked out step by step exactly as those
    // moves would have been, so the move lands there to the bit), and where it was left
    [NonCloned] private Vector3 _wouldBe, _heldAt;
    [NonCloned] private bool _holding;
    [NonCloned] private int _held; // steps since the last move (copies start staggered)

    public NetworkTransform()
    {
        SyncInterval = 0.1f;
        SyncChannel = ITransport.UnreliableChannel;
    }

    public Vector3 TargetPosition => _position;
    public Quaternion TargetRotation => _rotation;

    protected internal override void OnStartServer()
    {
        _position = Transform.Position;
        _rotation = Transform.Rotation;
    }

    // copies spawned together hold and move on different steps, so no one step carries all their moves
    protected internal override void OnStartClient() => _held = (int)(NetId % (uint)Math.Max(1, UnnoticedEvery));

    protected internal override void LateUpdate()
    {
        if (!IsServer) return;
        bool moved = SetSyncVar(ref _position, Transform.Position, PositionBit);
        moved |= SetSyncVar(ref _rotation, Transform.Rotation, RotationBit);
        double now = World.Time.UnscaledTime;
        if (moved) _movedAt = now;
        else if (now - _movedAt <= (RestRepeats + 0.5) * SyncInterval) SetDirtyBit(PositionBit | RotationBit);
    }

    protected internal override void Update()
    {
        if (IsServer || !_hasTarget) return;
        float k = Math.Clamp(World.Time.DeltaTime * InterpolationSpeed, 0f, 1f);
        var at = Transform.Position;
        // held and not moved by anyone else since: on from where it would be by now
        var from = _holding && at == _heldAt ? _wouldBe : at;
        var next = Vector3.Lerp(from, _position, k);
        if (Unnoticed != null && ++_held < UnnoticedEvery && Vector3.DistanceSquared(next, at) <= UnnoticedLag * UnnoticedLag
            && Unnoticed(_position - at))
        {
            _wouldBe = next;
            _heldAt = at;
            _holding = true;
            return;
        }
        _held = 0;
        _holding = false;
        Transform.Position = next;
        Transform.Rotation = _rotation;
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteVector3(_position);
            writer.WriteQuaternion(_rotation);
            return true;
        }
        uint mask = (uint)(SyncVarDirtyBits & (PositionBit | RotationBit));
        writer.WritePackedUInt32(mask);
        if ((mask & PositionBit) != 0) writer.WriteVector3(_position);
        if ((mask & RotationBit) != 0) writer.WriteQuaternion(_rotation);
        return mask != 0;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            _position = Finite(reader.ReadVector3(), Transform.Position);
            _rotation = FiniteRotation(reader.ReadQuaternion(), Transform.Rotation);
            Transform.Position = _position;
            Transform.Rotation = _rotation;
            _hasTarget = true;
            return;
        }
        uint mask = reader.ReadPackedUInt32();
        if ((mask & PositionBit) != 0) _position = Finite(reader.ReadVector3(), _position);
        if ((mask & RotationBit) != 0) _rotation = FiniteRotation(reader.ReadQuaternion(), _rotation);
        _hasTarget = true;
    }

    private static Vector3 Finite(Vector3 v, Vector3 fallback) => float.IsFinite(v.X + v.Y + v.Z) ? v : fallback;

    private static Quaternion FiniteRotation(Quaternion q, Quaternion fallback) =>
        float.IsFinite(q.X + q.Y + q.Z + q.W) && q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : fallback;
}
