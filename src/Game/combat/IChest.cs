namespace Grimhold.Game.Combat;

/// <summary>
/// A chest that opens. Implemented by the inventory's chest component, on the chest object itself.
/// </summary>
public interface IChest
{
    /// <summary>Every machine: the chest has played its opening here (money, when found, is already inside).</summary>
    void Opened();

    /// <summary>Host: the chest takes money. False when it has money already or has opened: a chest pays once.</summary>
    bool ClaimMoney();

    /// <summary>Host: the chest opens. False when it has opened already: a chest opens once.</summary>
    bool ClaimOpening();
}
