namespace Grimhold.Game.Combat;

/// <summary>
/// The flame thrower's fire ball in flight. Implemented by the fire component on the fire-ball object; the shooter's
/// own copy is lit when it leaves the muzzle. A fire ball without one just flies and fades.
/// </summary>
public interface IFlyingFire
{
    /// <summary>The fire ball starts burning what it touches.</summary>
    void Ignite();
}
