using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimhold.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's own axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapePlacement p)
    {
        var s = Vector3.Abs(_size * p.Scale);
        s = Vector3.Max(s, new Vector3(1e-4f));
        into.Add(p.Place(new BoxShape(s.X, s.Y, s.Z), _center * p.Scale, Quaternion.Identity));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapePlacement p)
    {
        var a = Vector3.Abs(p.Scale);
        float r = MathF.Max(MathF.Abs(_radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f);
        into.Add(p.Place(new SphereShape(r), _center * p.Scale, Quaternion.Identity));
    }
}

/// <summary>Axis of a capsule in the object's own axes.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public Vector3 Center { get => _center; set { _center = value; Changed(); } }
    public float Radius { get => _radius; set { _radius = value; Changed(); } }
    public float Height { get => _height; set { _height = value; Changed(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; Changed(); } }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapePlacement p)
    {
        var (shape, rot) = PhysicsShapes.Capsule(_radius, _height, _direction, p.Scale);
        into.Add(p.Place(shape, _center * p.Scale, rot));
    }
}

/// <summary>
/// A triangle mesh for level pieces (floors, terrain, merged walls). Meant for static geometry: on a moving
/// body the triangles collide but add no mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;

    /// <summary>Sets the mesh: vertices in the object's own space, three indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Triangle indices must come in threes.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        Changed();
    }

    internal override void BuildShapes(List<RigidBodyShape> into, in ShapePlacement p)
    {
        if (_indices.Length == 0) return;
        var soup = new List<JTriangle>(_indices.Length / 3);
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var a = Local(_vertices[_indices[i]], p);
            var b = Local(_vertices[_indices[i + 1]], p);
            var c = Local(_vertices[_indices[i + 2]], p);
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue; // degenerate
            soup.Add(new JTriangle(a, b, c));
        }
        if (soup.Count == 0) return;
        var mesh = new TriangleMesh(soup, ignoreDegenerated: true);
        foreach (var t in TriangleShape.CreateAllShapes(mesh)) into.Add(t);

        static JVector Local(Vector3 v, in ShapePlacement p) => p.Position + Vector3.Transform(v * p.Scale, p.Rotation);
    }
}

internal static class PhysicsShapes
{
    /// <summary>A Jitter capsule (always along its local Y) and the rotation that lays it along <paramref name="dir"/>.</summary>
    public static (RigidBodyShape shape, Quaternion rotation) Capsule(float radius, float height, CapsuleDirection dir, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale = dir switch { CapsuleDirection.X => a.X, CapsuleDirection.Z => a.Z, _ => a.Y };
        float radScale = dir switch
        {
            CapsuleDirection.X => MathF.Max(a.Y, a.Z),
            CapsuleDirection.Z => MathF.Max(a.X, a.Y),
            _ => MathF.Max(a.X, a.Z),
        };
        float r = MathF.Max(MathF.Abs(radius) * radScale, 1e-4f);
        float len = MathF.Max(MathF.Abs(height) * axisScale - 2 * r, 0f);
        var rot = dir switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        return (new CapsuleShape(r, len), rot);
    }
}
