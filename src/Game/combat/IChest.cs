namespace Grimhold.Game.Combat;

/// <summary>
/// A chest that opens. Implemented by the inventory's chest component, on the chest object itself.
/// </summary>
public interface IChest
{
    /// <summary>Every machine: the chest has played its opening here (money, when found, is already inside).</summary>
    void Opened();
}
