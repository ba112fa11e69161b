using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Render;

/// <summary>
/// Building blocks for low-poly creatures and props: each part is a child object with its own renderer,
/// so parts can be animated, hidden or torn off one by one. Works on scene objects and on templates alike.
/// For a prop that never comes apart, <see cref="Merge"/> folds parts into one mesh.
/// </summary>
public static class Shapes
{
    /// <summary>A child <paramref name="name"/> of <paramref name="parent"/> showing a unit primitive, placed, turned (Euler degrees) and scaled locally.</summary>
    public static GameObject Part(GameObject parent, string name, PrimitiveShape shape, Material material,
        Vector3 localPosition, Vector3 localScale, Vector3 localEuler = default)
    {
        var go = new GameObject(parent.World, name, parent.Transform);
        go.Layer = parent.Layer;
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalEulerAngles = localEuler;
        go.Transform.LocalScale = localScale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = parent.World.Render.Primitive(shape);
        r.Material = material;
        return go;
    }

    /// <summary>A renderer on <paramref name="target"/> itself showing a unit primitive.</summary>
    public static MeshRenderer Show(GameObject target, PrimitiveShape shape, Material material, bool isStatic = false)
    {
        var r = target.GetComponent<MeshRenderer>() ?? target.AddComponent<MeshRenderer>();
        r.Mesh = target.World.Render.Primitive(shape);
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    /// <summary>One mesh from several parts, each a unit primitive with a local placement and a colour.</summary>
    public static Mesh Merge(string name, IEnumerable<(PrimitiveShape shape, Vector3 position, Vector3 scale, Vector3 euler, Vector4 color)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (shape, pos, scale, euler, color) in parts)
            b.Add(Primitives.Unit(shape), pos, Mathx.Euler(euler), scale, color);
        return b.Build(name);
    }
}
