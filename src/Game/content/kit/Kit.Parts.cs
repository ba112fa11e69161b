using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Grimhold.Platform.Render;
using Grimhold.Platform.Scene;

namespace Grimhold.Game.Content;

// Low-poly props out of unit primitives. A prop that never comes apart is one merged mesh (vertex colours,
// one material) on its root; glowing bits (flames, eyes, portal light) sit in an emissive child.
public static partial class Kit
{
    /// <summary>One primitive of a merged prop, placed in the prop's space.</summary>
    public readonly record struct P(PrimitiveShape Shape, Vector3 Position, Vector3 Scale, Vector3 Euler, Color Color);

    public static Color Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Box of <paramref name="size"/> centred at <paramref name="at"/>.</summary>
    public static P Box(Vector3 at, Vector3 size, Color color, Vector3 euler = default) => new(PrimitiveShape.Box, at, size, euler, color);

    /// <summary>Upright cylinder (before <paramref name="euler"/>) of <paramref name="diameter"/> and <paramref name="height"/>.</summary>
    public static P Cyl(Vector3 at, float diameter, float height, Color color, Vector3 euler = default) =>
        new(PrimitiveShape.Cylinder, at, new Vector3(diameter, height / 2f, diameter), euler, color);

    /// <summary>Ellipsoid with the given diameters.</summary>
    public static P Ball(Vector3 at, Vector3 size, Color color, Vector3 euler = default) => new(PrimitiveShape.Sphere, at, size, euler, color);

    public static P Ball(Vector3 at, float diameter, Color color) => Ball(at, new Vector3(diameter), color);

    /// <summary>Cone standing on its base (before <paramref name="euler"/>), tip up.</summary>
    public static P Cone(Vector3 at, float diameter, float height, Color color, Vector3 euler = default) =>
        new(PrimitiveShape.Cone, at, new Vector3(diameter, height, diameter), euler, color);

    public static P Capsule(Vector3 at, float diameter, float height, Color color, Vector3 euler = default) =>
        new(PrimitiveShape.Capsule, at, new Vector3(diameter, height / 2f, diameter), euler, color);

    public static Mesh Merge(string name, IEnumerable<P> parts) =>
        Shapes.Merge(name, parts.Select(p => (p.Shape, p.Position, p.Scale, p.Euler, p.Color.ToVector4())));

    public static Material Surface(string name, string? texture, bool worldUv = false, float tiling = 1f) =>
        new(name, Color.White, texture) { WorldUv = worldUv, Tiling = new Vector2(tiling, tiling) };

    /// <summary>Shows the merged <paramref name="parts"/> on <paramref name="target"/> itself.</summary>
    public static MeshRenderer Look(GameObject target, Material material, bool isStatic, params P[] parts)
    {
        var r = target.GetComponent<MeshRenderer>() ?? target.AddComponent<MeshRenderer>();
        r.Mesh = Merge(target.Name, parts);
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>A child that shows the merged <paramref name="parts"/>.</summary>
    public static GameObject Child(GameObject parent, string name, Vector3 localPosition, Material material, bool isStatic, params P[] parts)
    {
        var go = new GameObject(parent.World, name, parent.Transform);
        go.Layer = parent.Layer;
        go.Transform.LocalPosition = localPosition;
        if (parts.Length > 0) Look(go, material, isStatic, parts);
        return go;
    }

    /// <summary>Unlit glowing parts (flames, eyes, runes) in a child named "glow".</summary>
    public static GameObject Glow(GameObject parent, Color color, params P[] parts) =>
        Child(parent, "glow", Vector3.Zero, new Material("glow", color) { Emissive = true }, false, parts);

    public static BoxCollider BoxCol(GameObject go, Vector3 center, Vector3 size, bool trigger)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Center = center;
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public static SphereCollider SphereCol(GameObject go, Vector3 center, float radius, bool trigger)
    {
        var c = go.AddComponent<SphereCollider>();
        c.Center = center;
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>The template named <paramref name="name"/> of this world, made by <paramref name="build"/> the first time.</summary>
    public static GameObject Template(World world, string name, Action<GameObject> build)
    {
        var t = world.Template(name);
        if (t != null) return t;
        t = world.CreateTemplate(name);
        build(t);
        return t;
    }
}
