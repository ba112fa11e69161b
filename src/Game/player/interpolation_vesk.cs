using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>Keeps a networked object's position and rotation the same on every machine (its own files fill it in).</summary>
public sealed partial class interpolation_vesk : Grimhold.Platform.Net.NetworkBehaviour
{
    public float speed_for_interpol = 9f;
}
