using System.Reflection;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Session;

/// <summary>
/// Reaching a routine of whichever component on an object offers it, by name: the in-game menu ends the
/// session through the session manager on "net_manager" without depending on its class. A missing object or
/// routine does nothing.
/// </summary>
internal static class HudLinks
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The first live component on <paramref name="obj"/> with a parameterless method <paramref name="routine"/>.</summary>
    public static Component? FindWithRoutine(GameObject? obj, string routine)
    {
        if (obj == null || obj.IsDestroyed) return null;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().GetMethod(routine, Flags, Type.EmptyTypes) != null) return c;
        return null;
    }

    /// <summary>Calls the parameterless method <paramref name="routine"/> of <paramref name="c"/>; returns whether it was there.</summary>
    public static bool Call(Component? c, string routine)
    {
        var m = c?.GetType().GetMethod(routine, Flags, Type.EmptyTypes);
        if (m == null) return false;
        try { m.Invoke(c, null); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
        return true;
    }
}
