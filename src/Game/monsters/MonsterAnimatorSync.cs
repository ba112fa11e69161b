using Grimhold.Platform.Animations;
using Grimhold.Platform.Net;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// The host's monster animation on every client: the AI runs on the host only, so the host packs the animator's
/// integer parameters ("idlingg", "rwalk", "ratak", "jump", "rdamag", "polzti", 4 bits each) and its speed into
/// one value, sent reliably when it changes; a client writes them into its copy's animator, which then plays
/// the same states.
/// </summary>
public sealed class MonsterAnimatorSync : NetworkBehaviour
{
    public static readonly IReadOnlyList<string> Parameters =
        Array.AsReadOnly(new[] { "idlingg", "rwalk", "ratak", "jump", "rdamag", "polzti" });

    [NonCloned] private uint _packed;
    [NonCloned] private Animator? _animator;
    // what the last pack was made from: packing again is needed only when a parameter or the speed changed
    [NonCloned] private int _packedChanges = -1;
    [NonCloned] private float _packedSpeed = float.NaN;

    public MonsterAnimatorSync() => SyncInterval = 0.1f;

    public uint Packed => _packed;

    private Animator? Anim => _animator ??= GetComponent<Animator>();

    /// <summary>
    /// On a client, a copy out of every camera's view and at least this far from each, where it stands and where the
    /// host has it, follows the host's moves in coarser steps (<see cref="NetworkTransform.Unnoticed"/>): near
    /// enough, a monster out of view still pushes the player or is met on turning round.
    /// </summary>
    public const float UnnoticedBeyond = 6f;

    protected override void OnStartClient()
    {
        if (IsServer || Anim is not { } a) return;
        var follow = GetComponent<NetworkTransform>();
        if (follow != null) follow.Unnoticed = ahead => a.CullingMode == AnimatorCullingMode.CullUpdateTransforms && a.OutOfEveryView(UnnoticedBeyond, ahead);
    }

    public static uint Pack(Animator a)
    {
        uint v = 0;
        for (int i = 0; i < Parameters.Count; i++) v |= (uint)Math.Clamp(a.GetInteger(Parameters[i]), 0, 15) << (4 * i);
        v |= (uint)Math.Clamp((int)MathF.Round(a.Speed * 4f), 0, 255) << 24;
        return v;
    }

    public static void Apply(Animator a, uint v)
    {
        for (int i = 0; i < Parameters.Count; i++) a.SetInteger(Parameters[i], (int)((v >> (4 * i)) & 15));
        a.Speed = ((v >> 24) & 255) / 4f;
    }

    protected override void LateUpdate()
    {
        if (!IsServer || Anim == null) return;
        var a = Anim;
        if (a.ParameterChanges == _packedChanges && a.Speed == _packedSpeed) return;
        _packedChanges = a.ParameterChanges;
        _packedSpeed = a.Speed;
        SetSyncVar(ref _packed, Pack(a), 1);
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        writer.WritePackedUInt32(_packed);
        return true;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        _packed = reader.ReadPackedUInt32();
        if (!IsServer && Anim != null) Apply(Anim, _packed);
    }
}
