using System.Numerics;
using Grimhold.Platform.Core;

namespace Grimhold.Platform.Render;

/// <summary>
/// Merges meshes into one, each placed by a matrix and tinted by a colour. Used for static batching of
/// level geometry and for props built from several primitive parts. A mirroring matrix (negative
/// determinant) reverses the winding of the copied triangles so they keep facing outwards.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Vertex limit of one uploaded mesh (16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Vector4> _c = new();
    private readonly List<int> _i = new();
    private Vector3 _min = new(float.MaxValue), _max = new(float.MinValue);

    public int VertexCount => _v.Count;
    public int IndexCount => _i.Count;
    public int PartCount { get; private set; }

    /// <summary>Whether <paramref name="mesh"/> still fits under <see cref="MaxVertices"/>.</summary>
    public bool Fits(Mesh mesh) => _v.Count + mesh.VertexCount <= MaxVertices;

    public MeshBuilder Add(Mesh mesh, Matrix4x4 transform, Vector4 color)
    {
        int baseIndex = _v.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var colors = mesh.Colors;
        for (int k = 0; k < mesh.VertexCount; k++)
        {
            var p = Vector3.Transform(mesh.Vertices[k], transform);
            _v.Add(p);
            _min = Vector3.Min(_min, p);
            _max = Vector3.Max(_max, p);
            var n = Vector3.TransformNormal(mesh.Normals[k], normalMatrix);
            float len = n.Length();
            _n.Add(len > 1e-12f ? n / len : mesh.Normals[k]);
            _uv.Add(mesh.Uvs[k]);
            _c.Add(colors != null ? colors[k] * color : color);
        }
        bool mirrored = transform.GetDeterminant() < 0;
        var idx = mesh.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            _i.Add(baseIndex + idx[t]);
            if (mirrored)
            {
                _i.Add(baseIndex + idx[t + 2]);
                _i.Add(baseIndex + idx[t + 1]);
            }
            else
            {
                _i.Add(baseIndex + idx[t + 1]);
                _i.Add(baseIndex + idx[t + 2]);
            }
        }
        PartCount++;
        return this;
    }

    public MeshBuilder Add(Mesh mesh, Vector3 position, Quaternion rotation, Vector3 scale, Vector4 color) =>
        Add(mesh, Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), color);

    public Bounds Bounds => _v.Count == 0 ? new Bounds(Vector3.Zero, Vector3.Zero) : BoundsMath.FromMinMax(_min, _max);

    public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray(), _c.ToArray());

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _uv.Clear(); _c.Clear(); _i.Clear();
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        PartCount = 0;
    }
}
