/*
 * Checks primitive shapes, the Mesh constructor's validation, MeshBuilder's merging and the
 * procedural textures. The shape theory takes its rows from Shapes, turns the name into a mesh
 * through Make, then checks counts, normals, winding and volume. SignedVolume is the measure
 * shared with the squat capsule and merged mesh tests: inside-out geometry makes it negative. The
 * tests share no mutable state, so they can run in any order.
 */
using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Render;
using Xunit;

namespace Grimhold.Platform.Tests.Render;

public class MeshTests
{
    /// <summary>
    /// The volumes follow from a radius of 0.5. The capsule, for example, is a cylinder of height 1
    /// (pi * 0.25) plus two half spheres that make one whole sphere (4/3 * pi * 0.125). Counts are
    /// compared exactly, so a change to a primitive's segment count must be carried over here.
    /// </summary>
    public static TheoryData<string, int, int, float, bool> Shapes => new()
    {
        // name, vertices, triangles, volume of the closed shape (0 = open), closed
        { "box", 24, 12, 1f, true },
        { "sphere", 9 * 13, 12 * 2 * 7, MathF.PI / 6, true },
        { "cylinder", 26 + 2 * 14, 24 + 2 * 12, MathF.PI * 0.25f * 2, true },
        { "capsule", 10 * 13, 12 * 2 * 9 - 24, MathF.PI * 0.25f + 4f / 3 * MathF.PI * 0.125f, true },
        { "cone", 36 + 14, 12 + 12, MathF.PI * 0.25f / 3, true },
        { "plane", 4, 2, 0f, false },
    };

    /// <summary>
    /// A name without its own arm ends up as the plane, so a new row in Shapes needs a new arm here
    /// too.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Primitives.Unit(PrimitiveShape.Box),
        "sphere" => Primitives.Unit(PrimitiveShape.Sphere),
        "cylinder" => Primitives.Unit(PrimitiveShape.Cylinder),
        "capsule" => Primitives.Unit(PrimitiveShape.Capsule),
        "cone" => Primitives.Unit(PrimitiveShape.Cone),
        _ => Primitives.Unit(PrimitiveShape.Plane),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Primitives_have_expected_counts_outward_normals_and_consistent_winding(string name, int vertices, int triangles, float volume, bool closed)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.Equal(m.VertexCount, m.Uvs.Length);

        var center = m.Bounds.Center;
        for (int v = 0; v < m.VertexCount; v++)
        {
            Assert.InRange(m.Normals[v].Length(), 0.999f, 1.001f);
            // On these convex shapes an outward normal has a positive dot product with the
            // direction from the centre to its vertex. The plane has no inside, so its normals
            // must be exactly +Y instead.
            if (closed)
                Assert.True(Vector3.Dot(m.Normals[v], m.Vertices[v] - center) > 0, $"{name}: normal {v} points inwards");
            else
                Assert.Equal(Vector3.UnitY, m.Normals[v]);
        }
        // every triangle faces where its vertices' normals point
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area. A length near zero means a collapsed triangle, for which the
            // direction test below would say nothing.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(face.Length() > 1e-7f, $"{name}: degenerate triangle {t / 3}");
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0, $"{name}: triangle {t / 3} wound inwards");
        }
        if (closed)
        {
            // a closed outward-wound surface encloses a positive volume close to the ideal shape's
            float vol = SignedVolume(m);
            // Flat facets cut inside a curved surface, so the volume falls short of the ideal: a
            // regular 12-gon covers 3/pi, about 95.5%, of its circle. That explains the wide
            // margin below and the 0.1% above, which only absorbs rounding.
            Assert.InRange(vol, volume * 0.85f, volume * 1.001f);
        }
    }

    [Fact]
    public void Unit_sizes_match_their_documented_extents()
    {
        Assert.Equal(new Vector3(1, 1, 1), Primitives.Unit(PrimitiveShape.Box).Bounds.Size);
        Assert.Equal(2f, Primitives.Unit(PrimitiveShape.Capsule).Bounds.Size.Y, 4);
        Assert.Equal(2f, Primitives.Unit(PrimitiveShape.Cylinder).Bounds.Size.Y, 4);
        Assert.Equal(new Vector3(10, 0, 10), Primitives.Unit(PrimitiveShape.Plane).Bounds.Size);
        // a capsule shorter than its diameter degenerates to a sphere, not an inside-out shape
        var squat = Primitives.Capsule(0.5f, 0.2f);
        // Twice the radius of 0.5 wins over the requested height of 0.2.
        Assert.Equal(1f, squat.Bounds.Size.Y, 4);
        Assert.True(SignedVolume(squat) > 0);
    }

    [Fact]
    public void Mesh_rejects_inconsistent_data()
    {
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        var uv = new Vector2[3];
        // Each case spoils one input: index 3 with only three vertices, an index count that is no
        // multiple of three, two normals for three vertices, a negative index. Assert.Throws wants
        // the exact type, so a derived ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n[..2], uv, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", v, n, uv, new[] { 0, 1, -1 }));
    }

    [Fact]
    public void Builder_applies_transforms_and_colours_and_keeps_mirrored_parts_outward()
    {
        var box = Primitives.Unit(PrimitiveShape.Box);
        var b = new MeshBuilder();
        b.Add(box, new Vector3(10, 0, 0), Quaternion.Identity, new Vector3(2, 1, 1), new Vector4(1, 0, 0, 1));
        // A negative scale on one axis mirrors the box and so reverses its winding. Left that way,
        // this part would count as -3 and the total volume would be 2 - 3 = -1 instead of 5.
        b.Add(box, new Vector3(-10, 0, 0), Mathx.Euler(0, 90, 0), new Vector3(-1, 3, 1), new Vector4(0, 1, 0, 1));
        var m = b.Build("merged");

        Assert.Equal(48, m.VertexCount);
        Assert.Equal(24, m.TriangleCount);
        // Min.X is the mirrored box's -10 - 0.5, Max.X the first box's 10 + 2 / 2. Vector3
        // equality is exact, so the rounding removes float error from the quarter turn.
        Assert.Equal(new Vector3(-10.5f, -1.5f, -0.5f), Round(m.Bounds.Min));
        Assert.Equal(new Vector3(11f, 1.5f, 0.5f), Round(m.Bounds.Max));
        Assert.All(m.Colors![..24], c => Assert.Equal(new Vector4(1, 0, 0, 1), c));
        Assert.All(m.Colors![24..], c => Assert.Equal(new Vector4(0, 1, 0, 1), c));
        // both parts enclose positive volume: 2 and 3 cubic units, so the mirrored one was re-wound
        Assert.Equal(5f, SignedVolume(m), 3);
        for (int v = 24; v < 48; v++)
            Assert.True(Vector3.Dot(m.Normals[v], m.Vertices[v] - new Vector3(-10, 0, 0)) > 0);
    }

    [Fact]
    public void Generated_textures_are_deterministic_sized_and_named()
    {
        foreach (var name in ProceduralTextures.Names)
        {
            var a = ProceduralTextures.Generate(name, 32);
            Assert.Equal(32 * 32 * 4, a.Rgba.Length);
            Assert.Equal(a.Rgba, ProceduralTextures.Generate(name, 32).Rgba);
            if (name != "white") Assert.True(a.Rgba.Distinct().Count() > 1, $"{name} is flat");
        }
        Assert.Throws<ArgumentException>(() => ProceduralTextures.Generate("no-such-texture"));
    }

    /// <summary>
    /// Adds up the signed tetrahedra between the origin and each triangle, a . (b x c) / 6. On a
    /// closed mesh the parts outside it cancel, so its position does not matter; on an open one the
    /// result depends on the origin. Outward winding gives a positive sum.
    /// </summary>
    internal static float SignedVolume(Mesh m)
    {
        double vol = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            vol += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
        }
        return (float)vol;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
