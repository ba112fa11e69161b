/*
 * Builds vertex, normal, uv and index data for simple solids and hands it over as a Mesh. Each
 * shape method works out positions and outward normals, feeds them to a fresh Builder and ends
 * with Build; Unit only chooses a method and its sizes. Vertices must be added before the
 * triangles that use them, because Tri reads their positions and normals back by index. Tri also
 * settles the winding from those normals, so shape methods need correct normals but not a
 * particular turning direction. Sphere and capsule share Lathe, while cylinder and cone close
 * their flat ends with Cap.
 */
using System.Numerics;

namespace Grimhold.Platform.Render;

/// <summary>
/// A value added here also needs an arm in Unit, which throws for a value it does not list.
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>
/// Procedural low-poly meshes, centred on the origin. Sizes of the unit shapes: box 1 × 1 × 1, sphere
/// diameter 1, cylinder and capsule diameter 1 and height 2, cone diameter 1 and height 1, plane 10 × 10 in XZ
/// facing +Y. Every call builds a new mesh; <see cref="RenderSystem.Primitive"/> shares one per world.
/// </summary>
public static class Primitives
{
    public static Mesh Unit(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(Vector3.One),
        PrimitiveShape.Sphere => Sphere(0.5f),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 2f),
        PrimitiveShape.Capsule => Capsule(0.5f, 2f),
        PrimitiveShape.Plane => Plane(10f, 10f),
        PrimitiveShape.Cone => Cone(0.5f, 1f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // (normal, u, v) with u × v = normal; u runs right-to-left as seen from outside, hence the flipped uv.x.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        };
        foreach (var (n, u, v) in faces)
        {
            // Component-wise products pick the half-size of each axis: for size (2, 1, 1) the +X
            // face has its centre at (1, 0, 0) and half-edges of 0.5 along Z and Y.
            var c = n * h;
            var hu = u * h;
            var hv = v * h;
            int i0 = b.Vertex(c - hu - hv, n, new Vector2(1, 1));
            int i1 = b.Vertex(c + hu - hv, n, new Vector2(0, 1));
            int i2 = b.Vertex(c + hu + hv, n, new Vector2(0, 0));
            int i3 = b.Vertex(c - hu + hv, n, new Vector2(1, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build("box");
    }

    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        var b = new Builder();
        for (int j = 0; j <= divisionsZ; j++)
            for (int i = 0; i <= divisionsX; i++)
            {
                float fx = (float)i / divisionsX, fz = (float)j / divisionsZ;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, 1 - fz));
            }
        int row = divisionsX + 1;
        for (int j = 0; j < divisionsZ; j++)
            for (int i = 0; i < divisionsX; i++)
            {
                // With divisionsX = 2, row is 3 and the second cell has corners 1, 2, 5, 4. That
                // order faces −Y, so Tri swaps it to agree with the +Y normals.
                int a = j * row + i;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b.Build("plane");
    }

    public static Mesh Sphere(float radius, int rings = 8, int segments = 12)
    {
        // Two rings and three segments are the least that enclose a volume, so smaller counts are
        // raised. The defaults give 9 rows of 13 vertices.
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var b = new Builder();
        var ringList = new List<(float theta, float yOffset)>();
        for (int r = 0; r <= rings; r++) ringList.Add((MathF.PI * r / rings, 0f));
        b.Lathe(ringList, radius, segments);
        return b.Build("sphere");
    }

    /// <summary>Capsule along Y: <paramref name="height"/> is the total height, caps included.</summary>
    public static Mesh Capsule(float radius, float height, int segments = 12, int capRings = 4)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        // Half the length of the straight wall: (2 − 1) × 0.5 = 0.5 for the unit capsule. At a
        // height of 2 × radius or less it is 0 and the result is a full sphere of that radius.
        float half = MathF.Max(0, height - 2 * radius) * 0.5f;
        var ringList = new List<(float theta, float yOffset)>();
        for (int r = 0; r <= capRings; r++) ringList.Add((MathF.PI * 0.5f * r / capRings, half));
        // Repeats the equator ring at −half, so the strip between the two equators becomes the
        // straight wall. When half is 0 they coincide and Tri drops that strip.
        for (int r = 0; r <= capRings; r++) ringList.Add((MathF.PI * 0.5f * (1 + (float)r / capRings), -half));
        var b = new Builder();
        b.Lathe(ringList, radius, segments);
        return b.Build("capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        int side = b.Count;
        for (int s = 0; s <= segments; s++)
        {
            var (dir, u) = Around(s, segments);
            b.Vertex(dir * radius + new Vector3(0, -h, 0), dir, new Vector2(u, 1));
            b.Vertex(dir * radius + new Vector3(0, h, 0), dir, new Vector2(u, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = side + s * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        // The caps add their own rim vertices, since normals point along Y there but outwards on
        // the side.
        b.Cap(radius, h, segments, up: true);
        b.Cap(radius, -h, segments, up: false);
        return b.Build("cylinder");
    }

    /// <summary>Cone along Y: apex at +height/2, base at −height/2.</summary>
    public static Mesh Cone(float radius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float h = height * 0.5f;
        // The side's normal rises by radius / height for each unit outwards, which makes it
        // perpendicular to the line from rim to apex; 0.5 for the unit cone.
        float slope = radius / height;
        for (int s = 0; s < segments; s++)
        {
            var (d0, u0) = Around(s, segments);
            var (d1, u1) = Around(s + 1, segments);
            // Needs at least 3 segments: with 2, the directions would be opposite and cancel out,
            // leaving nothing to normalise.
            var dm = Vector3.Normalize(d0 + d1);
            // one apex vertex per face so every face keeps its own slanted normal
            var n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            var nm = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            int a = b.Vertex(d0 * radius + new Vector3(0, -h, 0), n0, new Vector2(u0, 1));
            int c = b.Vertex(d1 * radius + new Vector3(0, -h, 0), n1, new Vector2(u1, 1));
            int t = b.Vertex(new Vector3(0, h, 0), nm, new Vector2((u0 + u1) * 0.5f, 0));
            b.Tri(a, c, t);
        }
        b.Cap(radius, -h, segments, up: false);
        return b.Build("cone");
    }

    /// <summary>
    /// s is not wrapped: s = segments gives the direction of s = 0 again but u = 1 instead of 0.
    /// The last face's texture thus runs on to 1 rather than back to 0, which is why vertex loops
    /// go one step past the last face.
    /// </summary>
    private static (Vector3 dir, float u) Around(int s, int segments)
    {
        float phi = MathF.Tau * s / segments;
        return (new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi)), (float)s / segments);
    }

    /// <summary>Collects vertices and orients every triangle to its vertices' normals.</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
            return _v.Count - 1;
        }

        public void Tri(int a, int b, int c)
        {
            // The cross product is twice the triangle's area long, so the limit below drops areas
            // under about 5e-8. The vertices stay in the lists, unused by that triangle.
            var cross = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (cross.LengthSquared() < 1e-14f) return; // degenerate (poles of a lathe)
            var want = _n[a] + _n[b] + _n[c];
            // For an upward cap, centre to +X and then to +Z crosses to −Y, against its +Y
            // normals, so b and c change places.
            if (Vector3.Dot(cross, want) < 0) (b, c) = (c, b);
            _i.Add(a);
            _i.Add(b);
            _i.Add(c);
        }

        /// <summary>
        /// Corners must follow the perimeter, because the quad is cut along a–c. At a lathe's pole
        /// two corners coincide; Tri drops that half and keeps the other.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }

        /// <summary>Surface of revolution from rings of (polar angle from +Y, vertical offset).</summary>
        public void Lathe(List<(float theta, float yOffset)> rings, float radius, int segments)
        {
            int start = Count;
            int rowLen = segments + 1;
            // Rings must come top first, as v runs from 0 at the top to 1 at the bottom. The unit
            // capsule has totalH 2 and top 1, so its upper equator at y = 0.5 gets v = 0.25.
            float totalH = radius * 2 + (rings[0].yOffset - rings[^1].yOffset);
            float top = radius + rings[0].yOffset;
            foreach (var (theta, off) in rings)
            {
                for (int s = 0; s <= segments; s++)
                {
                    float phi = MathF.Tau * s / segments;
                    var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                    var p = n * radius + new Vector3(0, off, 0);
                    Vertex(p, n, new Vector2((float)s / segments, (top - p.Y) / totalH));
                }
            }
            for (int r = 0; r < rings.Count - 1; r++)
                for (int s = 0; s < segments; s++)
                {
                    int a = start + r * rowLen + s;
                    Quad(a, a + 1, a + 1 + rowLen, a + rowLen);
                }
        }

        public void Cap(float radius, float y, int segments, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int c = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            int first = Count;
            for (int s = 0; s <= segments; s++)
            {
                var (dir, _) = Around(s, segments);
                // The uv comes from the direction alone, so the disc fills the texture's inscribed
                // circle at any radius.
                Vertex(dir * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Z * 0.5f));
            }
            for (int s = 0; s < segments; s++) Tri(c, first + s, first + s + 1);
        }

        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}
