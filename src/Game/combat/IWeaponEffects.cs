using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// What a weapon shows when the messages say so. Implemented by the weapons' own components, on the weapon object
/// next to its <see cref="weapon_params"/>; a weapon without one shows nothing.
/// </summary>
public interface IWeaponEffects
{
    /// <summary>Light, sound, animation and muzzle flash of a shot this weapon fired on another machine.</summary>
    void ShowRemoteShot();

    /// <summary>The ricochet effect at the hit point.</summary>
    void ShowRicochet(Vector3 at);

    /// <summary>The blood effect at the hit point, stuck to the creature's body.</summary>
    void ShowBlood(GameObject body, Vector3 at, Quaternion rotation);
}
