using Grimhold.Platform.Scene;

namespace Grimhold.Game.Combat.Explosives;

internal static class Blasts
{
    /// <summary>True when <paramref name="o"/> is <paramref name="owner"/> or anywhere below it.</summary>
    public static bool Within(GameObject o, GameObject owner)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t == owner.Transform) return true;
        return false;
    }
}
