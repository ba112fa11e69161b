using System.Numerics;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Navigation;

public enum NavMeshObstacleShape { Box, Capsule }

/// <summary>
/// Something agents must keep out of. A carving obstacle cuts its footprint (widened by the agent radius) out
/// of the walkable grid, so paths go around it and re-plan when it moves; a plain one only stops agents that
/// walk into it. Its own colliders are not baked.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private NavMeshObstacleShape _shape = NavMeshObstacleShape.Box;
    private Vector3 _center;
    private Vector3 _size = Vector3.One;
    private float _radius = 0.5f;
    private float _height = 2f;
    private bool _carving;

    [NonCloned] private NavigationSystem? _nav;
    [NonCloned] private readonly List<int> _marked = new();
    [NonCloned] private bool _markedCarve;
    [NonCloned] private Vector3 _pos;
    [NonCloned] private Quaternion _rot;
    [NonCloned] private Vector3 _scale;
    [NonCloned] private bool _dirty = true;
    [NonCloned] private long _seenAt;             // the world's transform version when the pose was last read
    [NonCloned] private long _seenTree;           // and its hierarchy version

    public NavMeshObstacleShape Shape { get => _shape; set { _shape = value; _dirty = true; } }
    public Vector3 Center { get => _center; set { _center = value; _dirty = true; } }
    public Vector3 Size { get => _size; set { _size = value; _dirty = true; } }
    public float Radius { get => _radius; set { _radius = value; _dirty = true; } }
    public float Height { get => _height; set { _height = value; _dirty = true; } }
    public bool Carving { get => _carving; set { _carving = value; _dirty = true; } }

    protected internal override void OnEnable()
    {
        _nav = World.Navigation;
        _nav.Register(this);
        _dirty = true;
        Refresh();
    }

    protected internal override void OnDisable() => Leave();
    protected internal override void OnDestroy() => Leave();

    private void Leave()
    {
        Unmark();
        _nav?.Unregister(this);
        _nav = null;
    }

    private void Unmark()
    {
        if (_nav != null && _marked.Count > 0) _nav.Mark(_marked, _markedCarve, -1);
        _marked.Clear();
    }

    internal void Baked()
    {
        _marked.Clear(); // the new grid starts clean
        _dirty = true;
        Refresh();
    }

    internal void Refresh()
    {
        if (_nav == null || !_nav.IsBaked) return;
        var t = Transform;
        // nothing on the way up to the root was set, and no object moved in the tree, since the pose was last read
        var w = World;
        if (!_dirty && w.HierarchyVersion == _seenTree && !t.ChangedSince(_seenAt)) return;
        _seenAt = w.TransformVersion;
        _seenTree = w.HierarchyVersion;
        var p = t.Position; var r = t.Rotation; var s = t.LossyScale;
        if (!_dirty && p == _pos && r == _rot && s == _scale) return;
        _dirty = false;
        _pos = p; _rot = r; _scale = s;
        Unmark();
        float pad = _nav.Settings.AgentRadius;
        var c = p + Vector3.Transform(_center * s, r);
        var abs = Vector3.Abs(s);
        float bottom, top;
        if (_shape == NavMeshObstacleShape.Capsule)
        {
            float rad = _radius * MathF.Max(abs.X, abs.Z) + pad;
            float h = _height * abs.Y;
            bottom = c.Y - h / 2; top = c.Y + h / 2;
            _nav.Footprint(new Disc(c.X, c.Z, rad), c.X - rad, c.X + rad, c.Z - rad, c.Z + rad, bottom, top, _marked);
        }
        else
        {
            var half = Vector3.Abs(_size * s) * 0.5f;
            var inv = Quaternion.Inverse(r);
            float reach = half.Length() + pad;
            var m = Matrix4x4.CreateFromQuaternion(r);
            float ey = MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z;
            bottom = c.Y - ey; top = c.Y + ey;
            _nav.Footprint(new TurnedBox(c, inv, half.X + pad, half.Z + pad), c.X - reach, c.X + reach, c.Z - reach, c.Z + reach, bottom, top, _marked);
        }
        _markedCarve = _carving;
        _nav.Mark(_marked, _carving, +1);
    }

    // footprints as values, so moving an obstacle allocates nothing
    private readonly record struct Disc(float X, float Z, float Radius) : NavigationSystem.IFootprint
    {
        public bool Inside(float x, float z) => (x - X) * (x - X) + (z - Z) * (z - Z) <= Radius * Radius;
    }

    private readonly record struct TurnedBox(Vector3 Center, Quaternion Inverse, float HalfX, float HalfZ) : NavigationSystem.IFootprint
    {
        public bool Inside(float x, float z)
        {
            var l = Vector3.Transform(new Vector3(x - Center.X, 0, z - Center.Z), Inverse);
            return MathF.Abs(l.X) <= HalfX && MathF.Abs(l.Z) <= HalfZ;
        }
    }
}
