using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimhold.Platform;

/// <summary>
/// Navigation over a walkable grid baked from the level's static colliders: every grid column can hold several
/// floors (spans) stacked above each other, so bridges and rooms under ceilings work. The walkable area is
/// shrunk by the agent radius, so a path on it keeps agents clear of walls. Paths are found with A* over the
/// spans (8 directions, no corner cutting) and straightened with line-of-sight checks on the same grid, which
/// is also what agents move along: an agent never leaves the walkable spans.
/// </summary>
public sealed partial class NavigationSystem : IWorldSystem
{
    private static readonly int[] Dx = { 1, 0, -1, 0, 1, -1, -1, 1 };
    private static readonly int[] Dz = { 0, 1, 0, -1, 1, 1, -1, -1 };
    private const float Sqrt2 = 1.41421356f;

    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private readonly ListSnapshot<NavMeshAgent> _agentsThisStep = new();
    private readonly ListSnapshot<NavMeshObstacle> _obstaclesThisStep = new();
    private NavBakeSettings _settings = new();

    // grid
    private int _cols, _rows;
    private float _cell = 0.5f, _minX, _minZ;
    private int[] _cellFirst = { 0 };
    private float[] _spanY = Array.Empty<float>();
    private int[] _spanCell = Array.Empty<int>();
    private int[] _links = Array.Empty<int>();   // 8 per span, between open spans; -1 = none
    private int[] _component = Array.Empty<int>();
    private int[] _carve = Array.Empty<int>();   // obstacles carving the span out of planning
    private int[] _block = Array.Empty<int>();   // obstacles that only stop movement

    internal NavigationSystem(World world)
    {
        _world = world;
        // the walking surface belongs to the level it was baked from: a new scene starts without one
        world.Scenes.SceneBuilding += (_, _) => Clear();
    }

    public World World => _world;
    public bool IsBaked => _spanY.Length > 0;
    public NavBakeSettings Settings => _settings;
    /// <summary>Changes whenever obstacles carve or uncarve; agents re-plan when it does.</summary>
    public int Version { get; private set; }
    internal float CellSize => _cell;

    // ---------------- bake ----------------

    /// <summary>Builds the walkable grid from the static, solid colliders now in the world.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    public NavBakeReport Bake(NavBakeSettings? settings = null)
    {
        var sw = Stopwatch.StartNew();
        _settings = settings ?? _settings;
        var s = _settings;
        _cell = Math.Clamp(s.CellSize, 0.05f, 10f);
        var phys = _world.Physics;
        phys.SyncTransforms();

        var colliders = new List<Collider>();
        foreach (var c in phys.RegisteredColliders)
            if (Bakes(c, s)) colliders.Add(c);

        Bounds area;
        if (s.Area is { } a) area = a;
        else if (colliders.Count == 0) area = new Bounds(Vector3.Zero, Vector3.Zero);
        else
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var c in colliders) { var b = c.Bounds; min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
            area = new Bounds((min + max) * 0.5f, max - min);
        }
        _minX = area.Min.X;
        _minZ = area.Min.Z;
        _cols = Math.Clamp((int)MathF.Ceiling(area.Size.X / _cell), 1, 4096);
        _rows = Math.Clamp((int)MathF.Ceiling(area.Size.Z / _cell), 1, 4096);
        int cells = _cols * _rows;

        // 1. solid intervals per column
        var ivals = new IntervalList(cells);
        foreach (var c in colliders) Rasterize(c, ivals);

        // 2. floors with head room
        float cosSlope = MathF.Cos(Math.Clamp(s.MaxSlope, 0, 90) * Mathx.Deg2Rad) - 1e-4f;
        var cellFirst = new int[cells + 1];
        var spanY = new List<float>(cells);
        var spanCell = new List<int>(cells);
        var scratch = new List<(float lo, float hi, float ny)>();
        for (int cell = 0; cell < cells; cell++)
        {
            cellFirst[cell] = spanY.Count;
            ivals.Gather(cell, scratch);
            if (scratch.Count == 0) continue;
            if (scratch.Count > 1) scratch.Sort(static (p, q) => p.lo.CompareTo(q.lo));
            // merge overlaps; the top face of a merged run is that of its highest part
            int m = 0;
            for (int i = 1; i < scratch.Count; i++)
            {
                var cur = scratch[m];
                var nx = scratch[i];
                if (nx.lo <= cur.hi + 1e-4f)
                {
                    if (nx.hi > cur.hi) scratch[m] = (cur.lo, nx.hi, nx.ny);
                }
                else scratch[++m] = nx;
            }
            scratch.RemoveRange(m + 1, scratch.Count - m - 1);
            for (int i = 0; i < scratch.Count; i++)
            {
                float floor = scratch[i].hi;
                float ceiling = i + 1 < scratch.Count ? scratch[i + 1].lo : float.PositiveInfinity;
                if (ceiling - floor < s.AgentHeight || scratch[i].ny < cosSlope) continue;
                spanY.Add(floor);
                spanCell.Add(cell);
            }
        }
        cellFirst[cells] = spanY.Count;
        _cellFirst = cellFirst;
        _spanY = spanY.ToArray();
        _spanCell = spanCell.ToArray();
        int n = _spanY.Length;

        // 3. raw neighbours, then shrink by the agent radius, then links between the spans that stay open
        var raw = BuildLinks();
        var open = Erode(raw, s.AgentRadius);
        _links = FilterLinks(raw, open);
        _carve = new int[n];
        _block = new int[n];
        for (int i = 0; i < n; i++) if (!open[i]) _carve[i] = int.MinValue / 2; // closed for good
        _component = Label();
        _carvedSpans = 0;
        PrepareSearch();
        int walkable = 0;
        foreach (var o in open) if (o) walkable++;
        Version++;
        foreach (var ob in _obstacles) ob.Baked();
        foreach (var ag in _agents) ag.OnBaked();
        sw.Stop();
        return new NavBakeReport(_cols, _rows, walkable, colliders.Count, sw.Elapsed.TotalMilliseconds);
    }

    /// <summary>Forgets the walking surface; agents and obstacles stay registered and wait for the next bake.</summary>
    public void Clear()
    {
        if (!IsBaked) return;
        _cols = _rows = 1;
        _cellFirst = new int[2];
        _spanY = Array.Empty<float>();
        _spanCell = Array.Empty<int>();
        _links = Array.Empty<int>();
        _component = Array.Empty<int>();
        _carve = Array.Empty<int>();
        _block = Array.Empty<int>();
        _carvedSpans = 0;
        PrepareSearch();
        Version++;
        foreach (var ob in _obstacles) ob.Baked();
        foreach (var ag in _agents) ag.OnBaked();
    }

    private static bool Bakes(Collider c, NavBakeSettings s)
    {
        if (c.IsTrigger || c is CharacterController) return false;
        if (c.AttachedRigidbody != null) return false;
        if (((1 << (c.GameObject.Layer & 31)) & s.LayerMask) == 0) return false;
        if (c.GetComponentInParent<NavMeshObstacle>() != null) return false; // obstacles speak for themselves
        return s.Include?.Invoke(c) ?? true;
    }

    /// <summary>Per-column solid intervals as linked lists in flat arrays.</summary>
    private sealed class IntervalList(int cells)
    {
        private readonly int[] _head = Fill(cells);
        private readonly List<(float lo, float hi, float ny, int next)> _items = new();

        private static int[] Fill(int n) { var a = new int[n]; Array.Fill(a, -1); return a; }

        public void Add(int cell, float lo, float hi, float ny)
        {
            _items.Add((lo, hi, ny, _head[cell]));
            _head[cell] = _items.Count - 1;
        }

        public void Gather(int cell, List<(float lo, float hi, float ny)> into)
        {
            into.Clear();
            for (int i = _head[cell]; i >= 0; i = _items[i].next) into.Add((_items[i].lo, _items[i].hi, _items[i].ny));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private void Rasterize(Collider c, IntervalList into)
    {
        if (c is BoxCollider box) { RasterizeBox(box, into); return; }
        // other shapes: vertical rays through each column of their bounds
        foreach (var shape in c._shapes)
        {
            if (shape is TriangleShape tri) { RasterizeTriangle(tri, into); continue; }
            var bb = shape.WorldBoundingBox;
            ColumnRange(bb.Min.X, bb.Max.X, bb.Min.Z, bb.Max.Z, 0, out int c0, out int c1, out int r0, out int r1);
            for (int r = r0; r <= r1; r++)
                for (int col = c0; col <= c1; col++)
                {
                    float x = _minX + (col + 0.5f) * _cell, z = _minZ + (r + 0.5f) * _cell;
                    JVector top = new(x, bb.Max.Y + 1, z), bottom = new(x, bb.Min.Y - 1, z);
                    JVector down = -JVector.UnitY, up = JVector.UnitY;
                    bool hd = shape.RayCast(in top, in down, out var nTop, out float lt);
                    bool hu = shape.RayCast(in bottom, in up, out _, out float lb);
                    if (!hd && !hu) continue;
                    float hi = hd ? top.Y - lt : bottom.Y + lb;
                    float lo = hu ? bottom.Y + lb : hi;
                    float ny = hd ? nTop.Y : 1f;
                    into.Add(r * _cols + col, Math.Min(lo, hi), hi, ny);
                }
        }
    }

    /// <summary>
    /// A mesh triangle: the columns whose centre it covers (with a little slack, so neighbouring triangles leave
    /// no seam) get a thin floor at the triangle's height; a steep triangle stands as a wall along its footprint.
    /// </summary>
    private void RasterizeTriangle(TriangleShape tri, IntervalList into)
    {
        tri.GetWorldVertices(out var ja, out var jb, out var jc);
        Vector3 a = ja, b = jb, c = jc;
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return;
        n /= len;
        float ny = MathF.Abs(n.Y);
        float minY = MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), maxY = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
        float pad = ny < 0.2f ? _cell * 0.5f : 0f;
        ColumnRange(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Max(a.X, MathF.Max(b.X, c.X)),
            MathF.Min(a.Z, MathF.Min(b.Z, c.Z)), MathF.Max(a.Z, MathF.Max(b.Z, c.Z)), pad, out int c0, out int c1, out int r0, out int r1);
        // edge functions in the ground plane
        float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        float slack = 1e-3f * _cell;
        for (int r = r0; r <= r1; r++)
            for (int col = c0; col <= c1; col++)
            {
                float x = _minX + (col + 0.5f) * _cell, z = _minZ + (r + 0.5f) * _cell;
                if (ny < 0.2f)
                {
                    // steep: near any edge's ground footprint it blocks, from its lowest to its highest point
                    if (SegDist(x, z, a, b) <= pad || SegDist(x, z, b, c) <= pad || SegDist(x, z, c, a) <= pad)
                        into.Add(r * _cols + col, minY, maxY, ny);
                    continue;
                }
                float w0 = ((b.X - x) * (c.Z - z) - (c.X - x) * (b.Z - z)) / area;
                float w1 = ((c.X - x) * (a.Z - z) - (a.X - x) * (c.Z - z)) / area;
                float w2 = 1 - w0 - w1;
                if (w0 < -slack || w1 < -slack || w2 < -slack) continue;
                float y = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                into.Add(r * _cols + col, y, y, ny);
            }

        static float SegDist(float x, float z, Vector3 p, Vector3 q)
        {
            float dx = q.X - p.X, dz = q.Z - p.Z;
            float l2 = dx * dx + dz * dz;
            float t = l2 > 1e-12f ? Math.Clamp(((x - p.X) * dx + (z - p.Z) * dz) / l2, 0, 1) : 0;
            float ex = p.X + t * dx - x, ez = p.Z + t * dz - z;
            return MathF.Sqrt(ex * ex + ez * ez);
        }
    }

    /// <summary>Exact vertical-line test against the (oriented) box, widened by half a cell sideways so thin walls are never missed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private void RasterizeBox(BoxCollider box, IntervalList into)
    {
        var t = box.Transform;
        var rot = t.Rotation;
        var scale = t.LossyScale;
        var half = Vector3.Abs(box.Size * scale) * 0.5f;
        var center = t.Position + Vector3.Transform(box.Center * scale, rot);
        var inv = Quaternion.Inverse(rot);
        var ax = Vector3.Transform(Vector3.UnitX, rot);
        var ay = Vector3.Transform(Vector3.UnitY, rot);
        var az = Vector3.Transform(Vector3.UnitZ, rot);
        float pad = _cell * 0.5f;
        var grow = new Vector3(MathF.Abs(ax.Y) < 0.7f ? pad : 0, MathF.Abs(ay.Y) < 0.7f ? pad : 0, MathF.Abs(az.Y) < 0.7f ? pad : 0);
        var h = half + grow;
        var ext = new Vector3(
            MathF.Abs(ax.X) * h.X + MathF.Abs(ay.X) * h.Y + MathF.Abs(az.X) * h.Z,
            MathF.Abs(ax.Y) * h.X + MathF.Abs(ay.Y) * h.Y + MathF.Abs(az.Y) * h.Z,
            MathF.Abs(ax.Z) * h.X + MathF.Abs(ay.Z) * h.Y + MathF.Abs(az.Z) * h.Z);
        ColumnRange(center.X - ext.X, center.X + ext.X, center.Z - ext.Z, center.Z + ext.Z, 0, out int c0, out int c1, out int r0, out int r1);
        if (MathF.Abs(ay.Y) > 0.99999f)
        {
            // upright box (turned about the vertical only): a rectangle on the ground, the same height everywhere
            float ux = ax.X, uz = ax.Z, vx = az.X, vz = az.Z;
            float lo = center.Y - half.Y, hiY = center.Y + half.Y;
            for (int r = r0; r <= r1; r++)
            {
                float pz = _minZ + (r + 0.5f) * _cell - center.Z;
                for (int col = c0; col <= c1; col++)
                {
                    float px = _minX + (col + 0.5f) * _cell - center.X;
                    if (MathF.Abs(px * ux + pz * uz) > h.X || MathF.Abs(px * vx + pz * vz) > h.Z) continue;
                    into.Add(r * _cols + col, lo, hiY, 1f);
                }
            }
            return;
        }
        var d = Vector3.Transform(Vector3.UnitY, inv); // the vertical, in box space
        for (int r = r0; r <= r1; r++)
            for (int col = c0; col <= c1; col++)
            {
                float x = _minX + (col + 0.5f) * _cell, z = _minZ + (r + 0.5f) * _cell;
                var o = Vector3.Transform(new Vector3(x, 0, z) - center, inv); // line: o + d * y
                float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                int topAxis = 1; float topSign = 1;
                bool miss = false;
                for (int i = 0; i < 3 && !miss; i++)
                {
                    float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
                    float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                    float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                    if (MathF.Abs(di) < 1e-7f) { if (MathF.Abs(oi) > hi) miss = true; continue; }
                    float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                    float sgn = 1;
                    if (t1 > t2) { (t1, t2) = (t2, t1); sgn = -1; }
                    tmin = Math.Max(tmin, t1);
                    if (t2 < tmax) { tmax = t2; topAxis = i; topSign = sgn; }
                }
                if (miss || tmin > tmax) continue;
                var nLocal = topAxis == 0 ? Vector3.UnitX : topAxis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                float ny = Vector3.Transform(nLocal * topSign, rot).Y;
                into.Add(r * _cols + col, tmin, tmax, ny);
            }
    }

    private void ColumnRange(float x0, float x1, float z0, float z1, float pad, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Math.Max(0, (int)MathF.Floor((x0 - pad - _minX) / _cell - 0.5f));
        c1 = Math.Min(_cols - 1, (int)MathF.Ceiling((x1 + pad - _minX) / _cell - 0.5f));
        r0 = Math.Max(0, (int)MathF.Floor((z0 - pad - _minZ) / _cell - 0.5f));
        r1 = Math.Min(_rows - 1, (int)MathF.Ceiling((z1 + pad - _minZ) / _cell - 0.5f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private int[] BuildLinks()
    {
        int n = _spanY.Length;
        var links = new int[n * 8];
        Array.Fill(links, -1);
        float climb = _settings.MaxClimb;
        for (int sp = 0; sp < n; sp++)
        {
            int cell = _spanCell[sp];
            int cx = cell % _cols, cz = cell / _cols;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + Dx[d], nz = cz + Dz[d];
                if ((uint)nx >= (uint)_cols || (uint)nz >= (uint)_rows) continue;
                int best = -1; float bestDy = float.MaxValue;
                int nc = nz * _cols + nx;
                for (int k = _cellFirst[nc]; k < _cellFirst[nc + 1]; k++)
                {
                    float dy = MathF.Abs(_spanY[k] - _spanY[sp]);
                    if (dy <= climb && dy < bestDy) { best = k; bestDy = dy; }
                }
                links[sp * 8 + d] = best;
            }
        }
        // diagonals only where both sides are free (no corner cutting)
        for (int sp = 0; sp < n; sp++)
        {
            for (int d = 4; d < 8; d++)
            {
                int a = d - 4, b = (d - 3) & 3; // (1,1): +x,+z; (-1,1): +z,-x; (-1,-1): -x,-z; (1,-1): -z,+x
                int la = links[sp * 8 + a], lb = links[sp * 8 + b];
                if (la < 0 || lb < 0) continue;
                int viaA = links[la * 8 + b], viaB = links[lb * 8 + a];
                if (viaA >= 0 && viaA == viaB) links[sp * 8 + d] = viaA;
            }
        }
        return links;
    }

    /// <summary>The raw links between spans that both stay open; diagonals again only where both sides are free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private static int[] FilterLinks(int[] raw, bool[] open)
    {
        int n = open.Length;
        var links = new int[n * 8];
        Array.Fill(links, -1);
        for (int sp = 0; sp < n; sp++)
        {
            if (!open[sp]) continue;
            for (int d = 0; d < 4; d++)
            {
                int nb = raw[sp * 8 + d];
                if (nb >= 0 && open[nb]) links[sp * 8 + d] = nb;
            }
        }
        for (int sp = 0; sp < n; sp++)
        {
            if (!open[sp]) continue;
            for (int d = 4; d < 8; d++)
            {
                int nb = raw[sp * 8 + d];
                if (nb < 0 || !open[nb]) continue;
                int la = links[sp * 8 + (d - 4)], lb = links[sp * 8 + ((d - 3) & 3)];
                if (la >= 0 && lb >= 0) links[sp * 8 + d] = nb;
            }
        }
        return links;
    }

    /// <summary>
    /// Spans far enough from any edge of the walkable surface. A span k steps (8-way) from an edge span lies at
    /// least k cells from the edge, and edge spans themselves half a cell: spans nearer than the radius close.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private bool[] Erode(int[] raw, float radius)
    {
        int n = _spanY.Length;
        var open = new bool[n];
        Array.Fill(open, true);
        int layers = (int)MathF.Ceiling((radius - _cell * 0.5f) / _cell - 1e-4f) - 1; // the deepest ring that closes
        if (radius <= 0 || layers < 0) return open;
        var depth = new int[n];
        Array.Fill(depth, -1);
        var queue = new int[n];
        int head = 0, tail = 0;
        for (int sp = 0; sp < n; sp++)
            for (int d = 0; d < 8; d++)
                if (raw[sp * 8 + d] < 0) { depth[sp] = 0; queue[tail++] = sp; break; }
        while (head < tail)
        {
            int sp = queue[head++];
            int k = depth[sp];
            open[sp] = false;
            if (k >= layers) continue;
            for (int d = 0; d < 8; d++)
            {
                int nb = raw[sp * 8 + d];
                if (nb >= 0 && depth[nb] < 0) { depth[nb] = k + 1; queue[tail++] = nb; }
            }
        }
        return open;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private int[] Label()
    {
        int n = _spanY.Length;
        var comp = new int[n];
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int next = 0;
        for (int sp = 0; sp < n; sp++)
        {
            if (comp[sp] >= 0 || _carve[sp] < 0) continue;
            comp[sp] = next;
            stack.Push(sp);
            while (stack.Count > 0)
            {
                int cur = stack.Pop();
                for (int d = 0; d < 8; d++)
                {
                    int nb = _links[cur * 8 + d];
                    if (nb >= 0 && comp[nb] < 0) { comp[nb] = next; stack.Push(nb); }
                }
            }
            next++;
        }
        return comp;
    }

    // ---------------- grid helpers ----------------

    private bool CellOf(float x, float z, out int cell)
    {
        int cx = (int)MathF.Floor((x - _minX) / _cell), cz = (int)MathF.Floor((z - _minZ) / _cell);
        cell = cz * _cols + cx;
        return (uint)cx < (uint)_cols && (uint)cz < (uint)_rows;
    }

    internal bool Walkable(int span) => span >= 0 && _carve[span] == 0;
    internal bool Passable(int span) => Walkable(span) && _block[span] == 0;
    internal float SpanY(int span) => _spanY[span];

    internal Vector3 SpanCenter(int span)
    {
        int cell = _spanCell[span];
        return new Vector3(_minX + (cell % _cols + 0.5f) * _cell, _spanY[span], _minZ + (cell / _cols + 0.5f) * _cell);
    }

    /// <summary>The open span under (or at) <paramref name="p"/>: the floor nearest in height within reach.</summary>
    internal int SpanAt(Vector3 p, float reach)
    {
        if (!IsBaked || !CellOf(p.X, p.Z, out int cell)) return -1;
        int best = -1; float bestD = float.MaxValue;
        for (int k = _cellFirst[cell]; k < _cellFirst[cell + 1]; k++)
        {
            if (!Walkable(k)) continue;
            float dy = p.Y - _spanY[k];
            if (dy < -reach || dy > reach + _settings.AgentHeight) continue;
            float ad = MathF.Abs(dy);
            if (ad < bestD) { best = k; bestD = ad; }
        }
        return best;
    }

    /// <summary>The span one step from <paramref name="span"/> into the cell holding (x, z), or -1 if that step is not walkable.</summary>
    internal int Step(int span, float x, float z)
    {
        if (!CellOf(x, z, out int cell)) return -1;
        int from = _spanCell[span];
        if (cell == from) return span;
        int dx = cell % _cols - from % _cols, dz = cell / _cols - from / _cols;
        for (int d = 0; d < 8; d++)
            if (Dx[d] == dx && Dz[d] == dz) return _links[span * 8 + d];
        return -1;
    }

    // ---------------- queries ----------------

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="point"/>.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (!IsBaked || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !(maxDistance >= 0)) return false;
        int span = Nearest(point, maxDistance, out var pos, out float dist);
        if (span < 0) return false;
        hit = new NavMeshHit(pos, dist, true);
        return true;
    }

    internal int Nearest(Vector3 p, float maxDistance, out Vector3 pos, out float dist)
    {
        pos = default;
        dist = float.MaxValue;
        int cx = (int)MathF.Floor((p.X - _minX) / _cell), cz = (int)MathF.Floor((p.Z - _minZ) / _cell);
        int k = (int)MathF.Ceiling(Math.Min(maxDistance, (_cols + _rows) * _cell) / _cell) + 1;
        int best = -1;
        for (int z = Math.Max(0, cz - k); z <= Math.Min(_rows - 1, cz + k); z++)
        {
            for (int x = Math.Max(0, cx - k); x <= Math.Min(_cols - 1, cx + k); x++)
            {
                int cell = z * _cols + x;
                if (_cellFirst[cell] == _cellFirst[cell + 1]) continue;
                float x0 = _minX + x * _cell, z0 = _minZ + z * _cell;
                // the closest point of the cell, kept inside it so that it maps back to this cell
                float px = Math.Clamp(p.X, x0, MathF.BitDecrement(x0 + _cell)), pz = Math.Clamp(p.Z, z0, MathF.BitDecrement(z0 + _cell));
                if (!CellOf(px, pz, out int back) || back != cell) { px = x0 + _cell * 0.5f; pz = z0 + _cell * 0.5f; }
                for (int s = _cellFirst[cell]; s < _cellFirst[cell + 1]; s++)
                {
                    if (!Walkable(s)) continue;
                    var c = new Vector3(px, _spanY[s], pz);
                    float d = Vector3.Distance(c, p);
                    if (d < dist) { dist = d; best = s; pos = c; }
                }
            }
        }
        if (best < 0 || dist > maxDistance) { dist = 0; return -1; }
        return best;
    }

    /// <summary>A straightened path from <paramref name="from"/> to <paramref name="to"/>; false (status invalid) if there is none.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path, float snapDistance = 2f)
    {
        path.Clear();
        if (!IsBaked) return false;
        int a = Nearest(from, snapDistance, out var start, out _);
        int b = Nearest(to, snapDistance, out var goal, out _);
        if (a < 0 || b < 0 || _component[a] != _component[b] || _component[a] < 0) return false;
        if (Line(a, start, goal, out _))
        {
            // in plain sight: no search needed
            path._corners.Add(start);
            path._corners.Add(goal);
            path.Status = NavMeshPathStatus.PathComplete;
            return true;
        }
        var spans = JumpPoints ? JumpSearch(a, b) : AStar(a, b);
        if (spans == null) return false;
        Straighten(spans, start, goal, path._corners);
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>Grid cost of the shortest route between the cells of two points, by either search (for tests); -1 if none.</summary>
    internal float SearchCost(Vector3 from, Vector3 to, bool jumpPoints, out int expanded)
    {
        expanded = 0;
        int a = Nearest(from, 2f, out _, out _), b = Nearest(to, 2f, out _, out _);
        if (a < 0 || b < 0) return -1;
        long before = Expanded;
        var spans = jumpPoints ? JumpSearch(a, b) : AStar(a, b);
        expanded = (int)(Expanded - before);
        if (spans == null) return -1;
        float cost = 0;
        for (int i = 1; i < spans.Count; i++)
        {
            bool diag = _sx[spans[i]] != _sx[spans[i - 1]] && _sz[spans[i]] != _sz[spans[i - 1]];
            cost += diag ? _cell * Sqrt2 : _cell;
        }
        return cost;
    }

    /// <summary>Whether an agent could walk straight from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Raycast(Vector3 from, Vector3 to, out NavMeshHit hit)
    {
        hit = default;
        int a = SpanAt(from, _settings.MaxClimb);
        if (a < 0) { hit = new NavMeshHit(from, 0, true); return true; }
        if (Line(a, from, to, out var stop)) return false;
        hit = new NavMeshHit(stop, Vector3.Distance(from, stop), true);
        return true;
    }

    // ---------------- A* ----------------

    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _heapPos = Array.Empty<int>();   // index in the heap, -1 once closed
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private float[] _sx = Array.Empty<float>(), _sz = Array.Empty<float>();
    private int _gen, _heapCount;
    private int _carvedSpans;                         // spans carved by obstacles right now
    internal long Expanded;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private void PrepareSearch()
    {
        int n = _spanY.Length;
        _g = new float[n]; _parent = new int[n]; _stamp = new int[n]; _heapPos = new int[n];
        _heap = new int[n]; _heapKey = new float[n];
        _sx = new float[n]; _sz = new float[n];
        for (int i = 0; i < n; i++)
        {
            int cell = _spanCell[i];
            _sx[i] = _minX + (cell % _cols + 0.5f) * _cell;
            _sz[i] = _minZ + (cell / _cols + 0.5f) * _cell;
        }
        _gen = 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private List<int>? AStar(int start, int goal)
    {
        if (_sx.Length != _spanY.Length) PrepareSearch();
        _gen++;
        _heapCount = 0;
        float gx = _sx[goal], gz = _sz[goal];
        float orth = _cell, diag = _cell * Sqrt2;
        bool carving = _carvedSpans > 0;
        var links = _links;
        var carve = _carve;
        _g[start] = 0; _parent[start] = -1; _stamp[start] = _gen;
        Push(start, H(start, gx, gz));
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal)
            {
                var list = new List<int>();
                for (int s = goal; s >= 0; s = _parent[s]) list.Add(s);
                list.Reverse();
                return list;
            }
            Expanded++;
            float gc = _g[cur];
            int baseIdx = cur * 8;
            for (int d = 0; d < 8; d++)
            {
                int nb = links[baseIdx + d];
                if (nb < 0) continue;
                if (carving)
                {
                    if (carve[nb] != 0) continue;
                    if (d >= 4 && (carve[links[baseIdx + (d - 4)]] != 0 || carve[links[baseIdx + ((d - 3) & 3)]] != 0)) continue;
                }
                float ng = gc + (d < 4 ? orth : diag);
                if (_stamp[nb] == _gen)
                {
                    int hp = _heapPos[nb];
                    if (hp < 0 || ng >= _g[nb]) continue; // closed, or no better
                    _g[nb] = ng;
                    _parent[nb] = cur;
                    _heapKey[hp] = ng + H(nb, gx, gz);
                    Up(hp);
                }
                else
                {
                    _stamp[nb] = _gen;
                    _g[nb] = ng;
                    _parent[nb] = cur;
                    Push(nb, ng + H(nb, gx, gz));
                }
            }
        }
        return null;
    }

    /// <summary>Search with jump points (on by default): the same shortest paths as plain A*, expanding far fewer cells in open areas.</summary>
    internal bool JumpPoints = true;

    private int Move(int span, int d)
    {
        int nb = _links[span * 8 + d];
        if (nb < 0 || _carvedSpans == 0) return nb;
        if (_carve[nb] != 0) return -1;
        if (d >= 4 && (_carve[_links[span * 8 + (d - 4)]] != 0 || _carve[_links[span * 8 + ((d - 3) & 3)]] != 0)) return -1;
        return nb;
    }

    // the two cardinal parts of a diagonal, and the cardinals either side of a cardinal
    private static int CardA(int diag) => diag - 4;
    private static int CardB(int diag) => (diag - 3) & 3;
    private static int Left(int card) => (card + 1) & 3;
    private static int Right(int card) => (card + 3) & 3;
    private static int Opposite(int card) => (card + 2) & 3;
    private static int Diag(int a, int b)
    {
        // the diagonal made of two neighbouring cardinals
        for (int d = 4; d < 8; d++) if ((CardA(d) == a && CardB(d) == b) || (CardA(d) == b && CardB(d) == a)) return d;
        return -1;
    }

    private int _jumpGoal;

    /// <summary>Runs from <paramref name="s"/> along cardinal <paramref name="d"/> to the next cell worth stopping at, or -1.</summary>
    private int JumpStraight(int s, int d)
    {
        int l = Left(d), r = Right(d);
        while (true)
        {
            int n = Move(s, d);
            if (n < 0) return -1;
            if (n == _jumpGoal) return n;
            // a side that opens up after being shut: a turn could start here
            if ((Move(n, l) >= 0 && Move(s, l) < 0) || (Move(n, r) >= 0 && Move(s, r) < 0)) return n;
            s = n;
        }
    }

    private int JumpDiagonal(int s, int d)
    {
        int a = CardA(d), b = CardB(d);
        while (true)
        {
            int n = Move(s, d);
            if (n < 0) return -1;
            if (n == _jumpGoal) return n;
            if (JumpStraight(n, a) >= 0 || JumpStraight(n, b) >= 0) return n;
            s = n;
        }
    }

    private readonly int[] _dirScratch = new int[8];

    /// <summary>Directions worth searching from <paramref name="x"/>, arrived at moving along <paramref name="d"/> (-1 at the start).</summary>
    private int Successors(int x, int d)
    {
        int k = 0;
        if (d < 0) { for (int i = 0; i < 8; i++) _dirScratch[k++] = i; return k; }
        if (d >= 4)
        {
            _dirScratch[k++] = CardA(d); _dirScratch[k++] = CardB(d); _dirScratch[k++] = d;
            return k;
        }
        _dirScratch[k++] = d;
        int prev = Move(x, Opposite(d));
        foreach (int side in new[] { Left(d), Right(d) })
        {
            if (Move(x, side) >= 0 && (prev < 0 || Move(prev, side) < 0))
            {
                _dirScratch[k++] = side;
                _dirScratch[k++] = Diag(d, side);
            }
        }
        return k;
    }

    private int[] _via = Array.Empty<int>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private List<int>? JumpSearch(int start, int goal)
    {
        if (_sx.Length != _spanY.Length) PrepareSearch();
        if (_via.Length != _spanY.Length) _via = new int[_spanY.Length];
        _gen++;
        _heapCount = 0;
        _jumpGoal = goal;
        float gx = _sx[goal], gz = _sz[goal];
        _g[start] = 0; _parent[start] = -1; _stamp[start] = _gen; _via[start] = -1;
        Push(start, H(start, gx, gz));
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal) return Unfold(goal);
            Expanded++;
            float gc = _g[cur];
            int count = Successors(cur, _via[cur]);
            for (int i = 0; i < count; i++)
            {
                int d = _dirScratch[i];
                if (d < 0) continue;
                int jp = d < 4 ? JumpStraight(cur, d) : JumpDiagonal(cur, d);
                if (jp < 0) continue;
                float steps = MathF.Max(MathF.Abs(_sx[jp] - _sx[cur]), MathF.Abs(_sz[jp] - _sz[cur])) / _cell;
                float ng = gc + steps * (d < 4 ? _cell : _cell * Sqrt2);
                if (_stamp[jp] == _gen)
                {
                    int hp = _heapPos[jp];
                    if (hp < 0 || ng >= _g[jp] - 1e-5f) continue;
                    _g[jp] = ng; _parent[jp] = cur; _via[jp] = d;
                    _heapKey[hp] = ng + H(jp, gx, gz);
                    Up(hp);
                }
                else
                {
                    _stamp[jp] = _gen;
                    _g[jp] = ng; _parent[jp] = cur; _via[jp] = d;
                    Push(jp, ng + H(jp, gx, gz));
                }
            }
        }
        return null;
    }

    /// <summary>The jump points back to the start, with the cells between them filled in.</summary>
    private List<int> Unfold(int goal)
    {
        var jumps = new List<int>();
        for (int s = goal; s >= 0; s = _parent[s]) jumps.Add(s);
        jumps.Reverse();
        var list = new List<int> { jumps[0] };
        for (int i = 1; i < jumps.Count; i++)
        {
            int d = _via[jumps[i]];
            int s = jumps[i - 1];
            int guard = _cols + _rows + 4;
            while (s != jumps[i] && guard-- > 0)
            {
                s = Move(s, d);
                if (s < 0) break;
                list.Add(s);
            }
        }
        return list;
    }

    private float H(int span, float gx, float gz)
    {
        float dx = MathF.Abs(_sx[span] - gx), dz = MathF.Abs(_sz[span] - gz);
        // a hair over the true distance: among equal-cost cells, prefer those nearer the goal
        return ((dx + dz) + (Sqrt2 - 2) * MathF.Min(dx, dz)) * 1.001f;
    }

    private void Push(int node, float key)
    {
        int i = _heapCount++;
        _heap[i] = node; _heapKey[i] = key; _heapPos[node] = i;
        Up(i);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        int last = --_heapCount;
        if (last > 0)
        {
            _heap[0] = _heap[last]; _heapKey[0] = _heapKey[last]; _heapPos[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int node = _heap[i]; float key = _heapKey[i];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[i] = _heap[p]; _heapKey[i] = _heapKey[p]; _heapPos[_heap[i]] = i;
            i = p;
        }
        _heap[i] = node; _heapKey[i] = key; _heapPos[node] = i;
    }

    private void Down(int i)
    {
        int node = _heap[i]; float key = _heapKey[i];
        int n = _heapCount;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int c = r < n && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[c] >= key) break;
            _heap[i] = _heap[c]; _heapKey[i] = _heapKey[c]; _heapPos[_heap[i]] = i;
            i = c;
        }
        _heap[i] = node; _heapKey[i] = key; _heapPos[node] = i;
    }

    private void Straighten(List<int> spans, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        var pts = new Vector3[spans.Count];
        for (int i = 0; i < spans.Count; i++) pts[i] = SpanCenter(spans[i]);
        pts[0] = start;
        pts[^1] = goal;
        int anchor = 0;
        int last = spans.Count - 1;
        while (anchor < last)
        {
            // the farthest point still in straight sight of the anchor: gallop, then bisect
            int good = anchor + 1, bad = -1;
            for (int step = 1; ; step *= 2)
            {
                int j = Math.Min(last, good + step);
                if (j == good) break;
                if (Line(spans[anchor], pts[anchor], pts[j], out _)) { good = j; if (j == last) break; }
                else { bad = j; break; }
            }
            while (bad > good + 1)
            {
                int mid = (good + bad) / 2;
                if (Line(spans[anchor], pts[anchor], pts[mid], out _)) good = mid; else bad = mid;
            }
            corners.Add(pts[good]);
            anchor = good;
        }
        if (corners.Count == 1) corners.Add(goal);
    }

    /// <summary>
    /// Walks the grid cells under the segment from <paramref name="a"/> (on <paramref name="startSpan"/>) towards
    /// <paramref name="b"/>; true if every step is walkable. <paramref name="stop"/> is where it was blocked.
    /// </summary>
    internal bool Line(int startSpan, Vector3 a, Vector3 b, out Vector3 stop)
    {
        stop = a;
        int span = startSpan;
        float gx = (a.X - _minX) / _cell, gz = (a.Z - _minZ) / _cell;
        float ex = (b.X - _minX) / _cell, ez = (b.Z - _minZ) / _cell;
        int cx = (int)MathF.Floor(gx), cz = (int)MathF.Floor(gz);
        int tx = (int)MathF.Floor(ex), tz = (int)MathF.Floor(ez);
        float dx = ex - gx, dz = ez - gz;
        int sx = dx > 0 ? 1 : -1, sz = dz > 0 ? 1 : -1;
        float tdx = MathF.Abs(dx) > 1e-9f ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = MathF.Abs(dz) > 1e-9f ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = MathF.Abs(dx) > 1e-9f ? (sx > 0 ? (cx + 1 - gx) : (gx - cx)) * tdx : float.PositiveInfinity;
        float tmz = MathF.Abs(dz) > 1e-9f ? (sz > 0 ? (cz + 1 - gz) : (gz - cz)) * tdz : float.PositiveInfinity;
        int guard = Math.Abs(tx - cx) + Math.Abs(tz - cz) + 2;
        while ((cx != tx || cz != tz) && guard-- > 0)
        {
            int dir;
            float t;
            if (MathF.Abs(tmx - tmz) < 1e-6f)
            {
                dir = sx > 0 ? (sz > 0 ? 4 : 7) : (sz > 0 ? 5 : 6);
                t = tmx; cx += sx; cz += sz; tmx += tdx; tmz += tdz;
            }
            else if (tmx < tmz) { dir = sx > 0 ? 0 : 2; t = tmx; cx += sx; tmx += tdx; }
            else { dir = sz > 0 ? 1 : 3; t = tmz; cz += sz; tmz += tdz; }
            int next = _links[span * 8 + dir];
            if (next < 0 || _carve[next] != 0)
            {
                stop = a + (b - a) * Math.Clamp(t, 0, 1);
                return false;
            }
            if (dir >= 4 && (_carve[_links[span * 8 + (dir - 4)]] != 0 || _carve[_links[span * 8 + ((dir - 3) & 3)]] != 0))
            {
                stop = a + (b - a) * Math.Clamp(t, 0, 1);
                return false;
            }
            span = next;
        }
        stop = b;
        return true;
    }

    /// <summary>Text picture of the floors near height <paramref name="y"/>, top row = highest z ('.' open, 'o' blocked, '-' no floor).</summary>
    internal string Picture(float y)
    {
        var sb = new System.Text.StringBuilder();
        for (int r = _rows - 1; r >= 0; r--)
        {
            for (int c = 0; c < _cols; c++)
            {
                int cell = r * _cols + c;
                char ch = '-';
                for (int k = _cellFirst[cell]; k < _cellFirst[cell + 1]; k++)
                    if (MathF.Abs(_spanY[k] - y) < 0.5f) ch = Walkable(k) ? (_block[k] > 0 ? 'b' : '.') : 'o';
                sb.Append(ch);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---------------- agents and obstacles ----------------

    internal void Register(NavMeshAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Unregister(NavMeshAgent a) => _agents.Remove(a);
    internal void Register(NavMeshObstacle o) { if (!_obstacles.Contains(o)) _obstacles.Add(o); }
    internal void Unregister(NavMeshObstacle o) => _obstacles.Remove(o);

    /// <summary>Adds (+1) or removes (-1) an obstacle's footprint.</summary>
    internal void Mark(List<int> spans, bool carve, int delta)
    {
        var arr = carve ? _carve : _block;
        foreach (var s in spans)
        {
            if (s >= arr.Length) continue;
            arr[s] += delta;
            if (carve && arr[s] >= 0) _carvedSpans += delta; // permanently closed spans never reach here as >= 0
        }
        if (carve && spans.Count > 0) Version++;
    }

    /// <summary>Spans whose cell centre lies in the footprint and whose floor is within the obstacle's height.</summary>
    internal void Footprint(Func<float, float, bool> inside, float minX, float maxX, float minZ, float maxZ, float bottom, float top, List<int> into)
    {
        into.Clear();
        if (!IsBaked) return;
        ColumnRange(minX, maxX, minZ, maxZ, 0, out int c0, out int c1, out int r0, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                float x = _minX + (c + 0.5f) * _cell, z = _minZ + (r + 0.5f) * _cell;
                if (!inside(x, z)) continue;
                int cell = r * _cols + c;
                for (int s = _cellFirst[cell]; s < _cellFirst[cell + 1]; s++)
                    if (_spanY[s] >= bottom - _settings.MaxClimb - 0.05f && _spanY[s] <= top) into.Add(s);
            }
    }

    int IWorldSystem.StepOrder => SystemOrder.Navigation;

    void IWorldSystem.OnStep(StepPhase phase)
    {
        if (phase != StepPhase.AfterUpdate || !IsBaked) return;
        try
        {
            foreach (var o in _obstaclesThisStep.Take(_obstacles)) o.Refresh();
        }
        finally { _obstaclesThisStep.Release(); }
        float dt = _world.Time.DeltaTime;
        if (dt <= 0) return;
        try
        {
            foreach (var a in _agentsThisStep.Take(_agents)) a.Tick(dt);
        }
        finally { _agentsThisStep.Release(); }
    }
}
