using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// A thrown grenade or a launched rocket. Implemented by the explosives' components, on the projectile object the
/// host spawns from the weapon catalogue.
/// </summary>
public interface IProjectile
{
    /// <summary>Host: arms the projectile, credits its thrower and pushes it forward by <paramref name="impulse"/>.</summary>
    void Arm(GameObject? thrower, float impulse);

    /// <summary>Clients: the projectile's explosive logic is switched off (the host's copy decides).</summary>
    void Disarm();

    /// <summary>Every machine: the explosion effect at the projectile.</summary>
    void ShowExplosion();
}
