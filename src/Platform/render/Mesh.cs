using System.Numerics;
using Grimhold.Platform.Core;

namespace Grimhold.Platform.Render;

/// <summary>Bounds helpers for meshes and culling.</summary>
public static class BoundsMath
{
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = points[0];
        var max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return FromMinMax(min, max);
    }

    /// <summary>World-space bounding sphere of local bounds under <paramref name="m"/> (centre, radius).</summary>
    public static (Vector3 center, float radius) SphereUnder(this Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        var e = b.Extents * new Vector3(sx, sy, sz);
        return (c, e.Length());
    }
}

/// <summary>
/// Triangle mesh data on the CPU: positions, normals, texture coordinates, optional vertex colours and a
/// triangle index list. Triangles are wound so that (b − a) × (c − a) points along the outward normal.
/// The desktop renderer uploads a mesh once and re-uploads it when <see cref="Version"/> changes, so code
/// that edits the arrays in place calls <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    private Bounds? _bounds;

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, Vector4[]? colors = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException($"mesh {name}: {normals.Length} normals for {vertices.Length} vertices");
        if (uvs.Length != vertices.Length) throw new ArgumentException($"mesh {name}: {uvs.Length} uvs for {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"mesh {name}: {colors.Length} colours for {vertices.Length} vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh {name}: index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh {name}: index {i} out of range 0..{vertices.Length - 1}");
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
    }

    public string Name { get; set; }
    public Vector3[] Vertices { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    /// <summary>Per-vertex colours (multiplied with the material colour), or null for white.</summary>
    public Vector4[]? Colors { get; }
    public int[] Indices { get; }

    public int VertexCount => Vertices.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads a mesh whose version moved.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Version++;
        _bounds = null;
    }

    public Bounds Bounds => _bounds ??= BoundsMath.Of(Vertices);

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
