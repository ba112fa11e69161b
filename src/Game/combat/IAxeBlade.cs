namespace Grimhold.Game.Combat;

/// <summary>
/// The axe's blade: while a swing is on, its first contact counts as a hit. Implemented by the melee-hit component
/// on the axe object; a weapon without one swings without hitting.
/// </summary>
public interface IAxeBlade
{
    /// <summary>A swing starts (true) or ends (false).</summary>
    void Swing(bool on);
}
