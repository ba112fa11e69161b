using System.Numerics;
using Grimhold.Platform.Core;

namespace Grimhold.Platform.Render;

/// <summary>
/// Something in the level that can tell a sphere is hidden from an eye (solid walls). The camera checks
/// (<see cref="CameraVisibility.Sees"/>, <see cref="CameraVisibility.InAnyView"/>) ask it after the frustum.
/// </summary>
public interface ISightBlocker
{
    /// <summary>True only when nothing of the sphere at <paramref name="center"/> of <paramref name="radius"/> can be seen from <paramref name="eye"/>.</summary>
    bool Hides(Vector3 eye, Vector3 center, float radius);
}

/// <summary>
/// Upright walls given as world boxes, each solid from its foot to its top (a maze's walls): a sphere is hidden when
/// every line from the eye to points across its width, as the eye sees it, passes through a wall that stands from
/// below the eye and the sphere's centre to above the eye and the sphere's top (what lies below a wall's foot is
/// under the floor it stands on). The boxes are filed in a grid of square cells on the ground
/// plane, so a line looks only at the walls of the cells it crosses. A sphere near the eye, or an eye inside a
/// wall, is never hidden by it.
/// </summary>
public sealed class WallSight : ISightBlocker
{
    /// <summary>Points across the sphere's width each tested for a clear line: its centre and both edges, and halfway between.</summary>
    public const int WidthSamples = 5;

    /// <summary>Nearer than this to the eye (over the radius) a sphere is always seen.</summary>
    public const float Near = 1f;

    private readonly struct Wall(float x0, float z0, float x1, float z1, float bottom, float top)
    {
        public readonly float X0 = x0, Z0 = z0, X1 = x1, Z1 = z1, Bottom = bottom, Top = top;
    }

    private readonly Wall[] _walls;
    private readonly int[] _cellStart; // per cell, where its walls start in _cellWalls (and end at the next cell's start)
    private readonly int[] _cellWalls;
    private readonly float _cell, _ox, _oz;
    private readonly int _nx, _nz;

    public int WallCount => _walls.Length;

    /// <param name="walls">World boxes of upright walls (axis-aligned ones: a turned wall's box is larger than the wall).</param>
    /// <param name="cell">Width of the filing cells on the ground plane.</param>
    public WallSight(IEnumerable<Bounds> walls, float cell = 5f)
    {
        _walls = walls.Where(b => b.Size.X > 0 && b.Size.Z > 0 && b.Size.Y > 0)
            .Select(b => new Wall(b.Min.X, b.Min.Z, b.Max.X, b.Max.Z, b.Min.Y, b.Max.Y)).ToArray();
        _cell = cell > 0 ? cell : 5f;
        if (_walls.Length == 0) { _cellStart = new int[1]; _cellWalls = Array.Empty<int>(); _nx = _nz = 0; return; }
        _ox = _walls.Min(w => w.X0);
        _oz = _walls.Min(w => w.Z0);
        _nx = Math.Max(1, (int)MathF.Ceiling((_walls.Max(w => w.X1) - _ox) / _cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((_walls.Max(w => w.Z1) - _oz) / _cell));
        var lists = new List<int>[_nx * _nz];
        for (int i = 0; i < _walls.Length; i++)
        {
            ref readonly var w = ref _walls[i];
            int cx0 = CellX(w.X0), cx1 = CellX(w.X1), cz0 = CellZ(w.Z0), cz1 = CellZ(w.Z1);
            for (int z = cz0; z <= cz1; z++)
                for (int x = cx0; x <= cx1; x++)
                    (lists[z * _nx + x] ??= new List<int>()).Add(i);
        }
        _cellStart = new int[lists.Length + 1];
        var all = new List<int>();
        for (int c = 0; c < lists.Length; c++)
        {
            _cellStart[c] = all.Count;
            if (lists[c] != null) all.AddRange(lists[c]);
        }
        _cellStart[lists.Length] = all.Count;
        _cellWalls = all.ToArray();
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _ox) / _cell), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _oz) / _cell), 0, _nz - 1);

    public bool Hides(Vector3 eye, Vector3 center, float radius)
    {
        if (_walls.Length == 0) return false;
        float dx = center.X - eye.X, dz = center.Z - eye.Z;
        float dist = MathF.Sqrt(dx * dx + dz * dz);
        if (!float.IsFinite(dist + radius + eye.Y + center.Y) || dist - radius < Near) return false;
        // a wall hides only what lies behind it up to the top of the lines of sight, and only an eye and a sphere
        // centre above its foot (lines below the foot run through the floor it stands on)
        float low = MathF.Min(eye.Y, center.Y), high = MathF.Max(eye.Y, center.Y + radius);
        // across the sphere as the eye sees it: perpendicular to the line of sight on the ground plane
        float px = -dz / dist * radius, pz = dx / dist * radius;
        for (int k = 0; k < WidthSamples; k++)
        {
            float f = k / (float)(WidthSamples - 1) * 2 - 1;
            if (!Blocked(eye.X, eye.Z, center.X + px * f, center.Z + pz * f, low, high)) return false;
        }
        return true;
    }

    /// <summary>Whether the segment from (ax, az) to (bx, bz) on the ground plane passes through a wall standing from <paramref name="low"/> to <paramref name="high"/> or more.</summary>
    private bool Blocked(float ax, float az, float bx, float bz, float low, float high)
    {
        float dx = bx - ax, dz = bz - az;
        // only the part of the segment over the grid can meet a wall
        float t0 = 0, t1 = 1;
        if (!Slab(ax, dx, _ox, _ox + _nx * _cell, ref t0, ref t1) || !Slab(az, dz, _oz, _oz + _nz * _cell, ref t0, ref t1)) return false;
        // walk the filing cells it crosses, in order
        float gx = (ax + dx * t0 - _ox) / _cell, gz = (az + dz * t0 - _oz) / _cell;
        int x = Math.Clamp((int)MathF.Floor(gx), 0, _nx - 1), z = Math.Clamp((int)MathF.Floor(gz), 0, _nz - 1);
        int ex = Math.Clamp((int)MathF.Floor((ax + dx * t1 - _ox) / _cell), 0, _nx - 1);
        int ez = Math.Clamp((int)MathF.Floor((az + dz * t1 - _oz) / _cell), 0, _nz - 1);
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(_cell / dx) : float.PositiveInfinity;
        float tdz = dz != 0 ? MathF.Abs(_cell / dz) : float.PositiveInfinity;
        float tx = dx != 0 ? ((dx > 0 ? x + 1 - gx : gx - x) * _cell) / MathF.Abs(dx) : float.PositiveInfinity;
        float tz = dz != 0 ? ((dz > 0 ? z + 1 - gz : gz - z) * _cell) / MathF.Abs(dz) : float.PositiveInfinity;
        int steps = Math.Abs(ex - x) + Math.Abs(ez - z); // one cell over in x or in z each time
        for (int n = 0; n <= steps; n++)
        {
            if ((uint)x < (uint)_nx && (uint)z < (uint)_nz)
            {
                int c = z * _nx + x;
                for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                {
                    ref readonly var w = ref _walls[_cellWalls[i]];
                    if (w.Bottom > low || w.Top < high) continue;
                    if (Crosses(in w, ax, az, dx, dz)) return true;
                }
            }
            if (tx < tz) { tx += tdx; x += sx; } else { tz += tdz; z += sz; }
        }
        return false;
    }

    /// <summary>Whether the segment a + t·d, 0 ≤ t ≤ 1, runs through the wall's ground rectangle (not starting inside it).</summary>
    private static bool Crosses(in Wall w, float ax, float az, float dx, float dz)
    {
        if (ax >= w.X0 && ax <= w.X1 && az >= w.Z0 && az <= w.Z1) return false; // the eye stands in it
        float t0 = 0, t1 = 1;
        if (!Slab(ax, dx, w.X0, w.X1, ref t0, ref t1)) return false;
        if (!Slab(az, dz, w.Z0, w.Z1, ref t0, ref t1)) return false;
        return t0 <= t1;
    }

    private static bool Slab(float a, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return a >= lo && a <= hi;
        float u0 = (lo - a) / d, u1 = (hi - a) / d;
        if (u0 > u1) (u0, u1) = (u1, u0);
        if (u0 > t0) t0 = u0;
        if (u1 < t1) t1 = u1;
        return t0 <= t1;
    }
}
