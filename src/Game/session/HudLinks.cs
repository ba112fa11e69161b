using System.Reflection;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>
/// Reaching components of other parts of the game by class and member name (the player controller, the
/// inventory, the spawn-point chooser, the session manager), so the in-game screen does not depend on their
/// types. A missing object, component or member does nothing and reads as absent.
/// </summary>
internal static class HudLinks
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static Component? Find(GameObject? obj, string componentClass)
    {
        if (obj == null || obj.IsDestroyed) return null;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().Name == componentClass) return c;
        return null;
    }

    /// <summary>The first component on <paramref name="obj"/> with a method <paramref name="routine"/> taking these argument types.</summary>
    public static Component? FindWithRoutine(GameObject? obj, string routine, params Type[] args)
    {
        if (obj == null || obj.IsDestroyed) return null;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().GetMethod(routine, Flags, args) != null) return c;
        return null;
    }

    /// <summary>Calls a method of a component; returns whether it was there.</summary>
    public static bool Call(Component? c, string routine, params object[] args)
    {
        if (c == null) return false;
        var m = c.GetType().GetMethod(routine, Flags, args.Select(a => a.GetType()).ToArray());
        if (m == null) return false;
        try { m.Invoke(c, args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
        return true;
    }

    public static bool Call(GameObject? obj, string componentClass, string routine, params object[] args) =>
        Call(Find(obj, componentClass), routine, args);

    public static T? Read<T>(Component? c, string member)
    {
        if (c == null) return default;
        var t = c.GetType();
        object? v = t.GetField(member, Flags)?.GetValue(c) ?? t.GetProperty(member, Flags)?.GetValue(c);
        return v is T x ? x : default;
    }

    public static bool Write(Component? c, string member, object value)
    {
        if (c == null) return false;
        var t = c.GetType();
        var f = t.GetField(member, Flags);
        if (f != null && f.FieldType.IsInstanceOfType(value)) { f.SetValue(c, value); return true; }
        var p = t.GetProperty(member, Flags);
        if (p != null && p.CanWrite && p.PropertyType.IsInstanceOfType(value)) { p.SetValue(c, value); return true; }
        return false;
    }
}
