using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// Something that takes damage: a creature's health. Implemented by the monsters' (and later the players') health
/// components, on the creature's body or, failing that, on its root; the body is asked first.
/// </summary>
public interface IDamageable
{
    /// <summary>Every machine: health takes the damage and records the attacker; a push of that strength when at 0.</summary>
    void TakeDamage(GameObject? attacker, int damage, int push);

    /// <summary>
    /// Host: true the first time the creature's death in this life is announced, false after that. A health that
    /// keeps no such record lets every announcement through.
    /// </summary>
    bool AnnounceDeathOnce() => true;
}
