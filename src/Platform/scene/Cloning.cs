using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;

namespace Grimhold.Platform.Scene;

/// <summary>
/// Deep copy of an object tree. Every component field (public or not, declared below <see cref="Component"/>)
/// is copied unless marked <see cref="NonClonedAttribute"/>; references to objects, transforms and components
/// inside the copied tree are remapped to their copies, references outside it (other scene objects, templates)
/// are kept. Lists and arrays get new containers with remapped elements; other reference values are shared.
/// </summary>
internal static class Cloning
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    private static FieldInfo[] FieldsOf(Type t) => s_fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var cur = type; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.GetCustomAttribute<NonClonedAttribute>() == null) list.Add(f);
        return list.ToArray();
    });

    public static GameObject Clone(World world, GameObject original, Transform? parent, bool asTemplate)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();
        var root = CopyTree(world, original, parent, asTemplate, map, pairs);
        foreach (var (src, dst) in pairs)
        {
            foreach (var f in FieldsOf(src.GetType()))
                f.SetValue(dst, Remap(f.GetValue(src), map));
        }
        foreach (var (src, dst) in pairs) dst.OnCloned(src);
        if (!asTemplate)
        {
            var objects = root.SelfAndDescendants().ToList();
            foreach (var g in objects)
            {
                g.IsTemplate = false;
                g.Scene = world.Scenes.ActiveSceneIndex;
                world.Register(g);
            }
        }
        if (parent != null) root.Transform.AttachUnder(parent);
        return root;
    }

    private static GameObject CopyTree(World world, GameObject src, Transform? parent, bool asTemplate,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // Built detached and inactive-free: lifecycle runs once the whole copy exists.
        var dst = new GameObject(world, src.Name, template: true, parent: null);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.Transform.CopyLocalFrom(src.Transform);
        if (!src.ActiveSelf) dst.SetActive(false);
        foreach (var c in src._components)
        {
            if (c.IsDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.Enabled = c.Enabled; // a component switched off in the template starts off in the copy
            map[c] = copy;
            pairs.Add((c, copy));
            dst.AttachClonedComponent(copy);
        }
        foreach (var ch in src.Transform.Children.ToArray())
        {
            if (ch.GameObject.IsDestroyed) continue;
            var childCopy = CopyTree(world, ch.GameObject, null, asTemplate, map, pairs);
            childCopy.Transform.AttachUnder(dst.Transform);
        }
        return dst;
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Transform or Component:
                return map.TryGetValue(value, out var m) ? m : value;
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }
}
