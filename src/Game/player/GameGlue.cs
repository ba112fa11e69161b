using System.Reflection;
using Grimhold.Platform;

namespace Grimhold.Game;

/// <summary>
/// Reaching a component of a HUD object by its class name, for the few places where the player controller
/// talks to parts of the in-game screen that live in their own classes (scoreboard, in-game menu). A missing
/// object, component or member does nothing, like every other lookup of scene objects by name.
/// </summary>
internal static class GameGlue
{
    private static Component? Find(GameObject? obj, string componentClass)
    {
        if (obj == null) return null;
        foreach (var c in obj.Components)
            if (!c.IsDestroyed && c.GetType().Name == componentClass) return c;
        return null;
    }

    /// <summary>Calls the parameterless routine <paramref name="routine"/> of the named component on <paramref name="obj"/>.</summary>
    public static void Call(GameObject? obj, string componentClass, string routine)
    {
        var c = Find(obj, componentClass);
        var m = c?.GetType().GetMethod(routine, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        m?.Invoke(c, null);
    }

    /// <summary>Reads the field or property <paramref name="member"/> of the named component on <paramref name="obj"/>.</summary>
    public static T? Read<T>(GameObject? obj, string componentClass, string member) where T : class
    {
        var c = Find(obj, componentClass);
        if (c == null) return null;
        var t = c.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        object? v = t.GetField(member, flags)?.GetValue(c) ?? t.GetProperty(member, flags)?.GetValue(c);
        return v as T;
    }
}
