namespace Grimhold.Game.Combat;

/// <summary>
/// A player's health as the inventory sees it: what a medicine kit reads and raises. Implemented by the
/// health component, found in the subtree of the player object's first child. With no implementer a kit is
/// never taken.
/// </summary>
public interface IHealable
{
    /// <summary>Health now.</summary>
    int Health { get; }

    /// <summary>Adds <paramref name="amount"/>, never going above <paramref name="cap"/>.</summary>
    void Heal(int amount, int cap);
}
