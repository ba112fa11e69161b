using Grimhold.Game.Combat;
using Grimhold.Platform.Animations;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Monsters;

/// <summary>
/// A body part ("headik", the arms' and legs' halves): who owns it and how much more it takes. The host counts
/// its strength down by the full damage of every hit on it; every machine sets it to 0 when the host says the
/// part broke.
/// </summary>
public sealed class partofbod : Component, IBreakablePart
{
    /// <summary>The root of the creature that owns the part.</summary>
    public GameObject? telo;
    public Animator? Anima_perem;
    public int perelom = 30;
    public int silachast = 10;
    public bool oneraz;

    public bool LowerStrength(int damage)
    {
        perelom = Saturating.Sub(perelom, damage);
        return perelom <= 0;
    }

    public void Break() => perelom = 0;
}
