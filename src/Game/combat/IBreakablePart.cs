namespace Grimhold.Game.Combat;

/// <summary>
/// A creature's body part that breaks off. Implemented by the monsters' part components, on the part object itself.
/// </summary>
public interface IBreakablePart
{
    /// <summary>Host: lowers the part's strength by the full damage; true when it is at 0 or below and must break everywhere.</summary>
    bool LowerStrength(int damage);

    /// <summary>Every machine: the part's strength is set to 0 and it breaks off by itself.</summary>
    void Break();
}
