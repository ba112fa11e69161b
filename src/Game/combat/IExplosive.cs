namespace Grimhold.Game.Combat;

/// <summary>
/// A lifeless thing that goes off when hit hard enough (a barrel). Implemented by the explosives' components, on the
/// object that was hit.
/// </summary>
public interface IExplosive
{
    /// <summary>Host: lowers the explosive's health; true when it must go off on every machine.</summary>
    bool TakeHit(int damage);

    /// <summary>Every machine: the explosive's health drops to 0 and it goes off by itself.</summary>
    void GoOff();
}
