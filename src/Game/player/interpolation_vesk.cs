using System.Numerics;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Player;

/// <summary>
/// Keeps a networked object's position and rotation the same on every machine. The owner of a player object
/// reports its position and rotation to the host four times a second; the host keeps the latest values in two
/// synchronised variables and passes on only what changed; every other machine moves the object toward the
/// latest position (frame time × <see cref="speed_for_interpol"/> of the way each frame) and snaps its rotation.
/// Objects that are not players are driven by the host alone. The updates travel on the unreliable channel, so
/// after an object stops the host sends its last state <see cref="IdleRepeats"/> more times: a standing player's
/// copies reach its final place even when the update that carried it was lost.
/// </summary>
public sealed class interpolation_vesk : NetworkBehaviour
{
    public const ulong PositionBit = 1;
    public const ulong RotationBit = 2;
    public const float ReportInterval = 0.25f;
    public const int Channel = ITransport.UnreliableChannel;
    /// <summary>Report intervals after a stop in which the host sends the unchanged state again.</summary>
    public const int IdleRepeats = 3;

    public float speed_for_interpol = 9f;
    [NonCloned] private Vector3 _lastPosition;
    [NonCloned] private Vector3 _lastRotation;
    // host side: the state seen at the previous report, and how many repeats of a state at rest are left
    [NonCloned] private Vector3 _checkedPosition, _checkedRotation;
    [NonCloned] private int _repeatsLeft;
    [NonCloned] private ulong _movedBits;

    public interpolation_vesk()
    {
        SyncInterval = ReportInterval;
        SyncChannel = Channel;
    }

    /// <summary>Latest world position (dirty-bit value 1); setting an equal value marks nothing.</summary>
    public Vector3 Network_lastPosition
    {
        get => _lastPosition;
        set => SetSyncVar(ref _lastPosition, value, PositionBit);
    }

    /// <summary>Latest local rotation as Euler angles in degrees (dirty-bit value 2).</summary>
    public Vector3 Network_lastRotation
    {
        get => _lastRotation;
        set => SetSyncVar(ref _lastRotation, value, RotationBit);
    }

    protected override void Awake()
    {
        var reg = World.Network.Registry;
        if (reg.Find(typeof(interpolation_vesk), MessageKind.Command, nameof(CmdSendRotation)) == null) RegisterMessages(World.Network);
    }

    /// <summary>The two commands (on the unreliable channel) and the class's script-consistency entry.</summary>
    public static void RegisterMessages(NetworkSystem net) => Messages.Table.Register(net.Registry);

    /// <summary>The class's two commands, each declared once: name, channel, argument codec and effect.</summary>
    internal static class Messages
    {
        internal static readonly NetMessageTable<interpolation_vesk> Table = new(0);

        internal static readonly NetMessage<interpolation_vesk, Vector3> CmdSendPosition =
            Table.Command(nameof(CmdSendPosition), NetArgs.Vector3, (c, v) => c.CmdSendPosition(v), Channel);
        internal static readonly NetMessage<interpolation_vesk, Vector3> CmdSendRotation =
            Table.Command(nameof(CmdSendRotation), NetArgs.Vector3, (c, v) => c.CmdSendRotation(v), Channel);
    }

    private bool Owns => IsLocalPlayer;
    private bool HostDriven => World.Network.IsServerActive && GameObject.Tag != "Player";

    protected override void Start() => otpravka_pozicii();

    /// <summary>Reports the transform, then again every 0.25 s for as long as the component lives.</summary>
    public void otpravka_pozicii()
    {
        if (Owns)
        {
            var p = Transform.Position;
            CallCmdSendPosition(p);
            Network_lastPosition = p;
            var r = Transform.LocalEulerAngles;
            CallCmdSendRotation(r);
            Network_lastRotation = r;
        }
        if (HostDriven)
        {
            Network_lastPosition = Transform.Position;
            Network_lastRotation = Transform.LocalEulerAngles;
        }
        if (World.Network.IsServerActive) RepeatAtRest();
        Invoke(nameof(otpravka_pozicii), ReportInterval);
    }

    protected override void Update()
    {
        if (Owns || HostDriven) return;
        float k = Math.Clamp(World.Time.DeltaTime * speed_for_interpol, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, _lastPosition, k);
        Transform.LocalEulerAngles = _lastRotation;
    }

    /// <summary>
    /// Host, once a report interval: a state that moved since the last check earns <see cref="IdleRepeats"/>
    /// repeats; a state at rest spends one by marking both values to be sent again.
    /// </summary>
    private void RepeatAtRest()
    {
        ulong changed = (_lastPosition != _checkedPosition ? PositionBit : 0) | (_lastRotation != _checkedRotation ? RotationBit : 0);
        if (changed != 0)
        {
            _checkedPosition = _lastPosition;
            _checkedRotation = _lastRotation;
            _movedBits |= changed;
            _repeatsLeft = IdleRepeats;
            return;
        }
        if (_repeatsLeft <= 0) return;
        SetDirtyBit(_movedBits); // only what moved: a standing turn repeats the rotation alone
        if (--_repeatsLeft == 0) _movedBits = 0;
    }

    // ---- commands ----

    public void CallCmdSendPosition(Vector3 pos)
    {
        if (World.Network.IsServerActive && World.Network.IsClientActive) { CmdSendPosition(pos); return; }
        Messages.CmdSendPosition.Send(this, pos);
    }

    public void CallCmdSendRotation(Vector3 rot)
    {
        if (World.Network.IsServerActive && World.Network.IsClientActive) { CmdSendRotation(rot); return; }
        Messages.CmdSendRotation.Send(this, rot);
    }

    internal void CmdSendPosition(Vector3 pos)
    {
        if (float.IsFinite(pos.X + pos.Y + pos.Z)) Network_lastPosition = pos;
    }

    internal void CmdSendRotation(Vector3 rot)
    {
        if (float.IsFinite(rot.X + rot.Y + rot.Z)) Network_lastRotation = rot;
    }

    // ---- state ----

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            writer.WriteVector3(_lastPosition);
            writer.WriteVector3(_lastRotation);
            return true;
        }
        uint mask = (uint)(SyncVarDirtyBits & (PositionBit | RotationBit));
        writer.WritePackedUInt32(mask);
        if ((mask & PositionBit) != 0) writer.WriteVector3(_lastPosition);
        if ((mask & RotationBit) != 0) writer.WriteVector3(_lastRotation);
        return mask != 0;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            _lastPosition = Finite(reader.ReadVector3(), _lastPosition);
            _lastRotation = Finite(reader.ReadVector3(), _lastRotation);
            return;
        }
        uint mask = reader.ReadPackedUInt32();
        if ((mask & PositionBit) != 0) _lastPosition = Finite(reader.ReadVector3(), _lastPosition);
        if ((mask & RotationBit) != 0) _lastRotation = Finite(reader.ReadVector3(), _lastRotation);
    }

    private static Vector3 Finite(Vector3 v, Vector3 fallback) => float.IsFinite(v.X + v.Y + v.Z) ? v : fallback;
}
