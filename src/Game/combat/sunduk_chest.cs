using Grimhold.Platform.Animations;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat;

/// <summary>
/// The chest's own state, on the chest object. On the host it lets a chest get money once and open once; on
/// every machine it remembers that the chest has opened (its lid animation then plays). Money inside can be
/// taken once the chest's animation has stopped.
/// </summary>
public sealed class sunduk_chest : Component, IChest
{
    /// <summary>The chest has opened on this machine.</summary>
    [NonCloned] public bool otkrit;
    /// <summary>Host: money has been put into this chest.</summary>
    [NonCloned] public bool s_dengami;
    /// <summary>Host: the opening has been told to every machine.</summary>
    [NonCloned] public bool otkrit_na_servere;

    public void Opened() => otkrit = true;

    public bool ClaimMoney()
    {
        if (s_dengami || otkrit_na_servere) return false;
        s_dengami = true;
        return true;
    }

    public bool ClaimOpening()
    {
        if (otkrit_na_servere) return false;
        otkrit_na_servere = true;
        return true;
    }

    /// <summary>
    /// Whether money lying at <paramref name="money"/> can be taken: it has no parent, or the nearest animation
    /// player on it or its parents is not playing.
    /// </summary>
    public static bool MoneyReady(GameObject money)
    {
        if (money.Transform.Parent == null) return true;
        for (var t = money.Transform; t != null; t = t.Parent)
        {
            var a = t.GameObject.GetComponent<Animation>();
            if (a != null) return !a.IsPlaying();
        }
        return true;
    }
}
