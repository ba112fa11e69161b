using System.Buffers;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Grimhold.Platform.Core;
using Grimhold.Platform.Physics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Grimhold.Platform.Navigation;

// Baking: the static colliders rasterized into stacked floor spans per grid column, linked to their neighbours, shrunk by the agent radius and labelled by connected area.
public sealed partial class NavigationSystem
{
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
        int walkable = 0;

        // 1. solid intervals per column
        var ivals = new IntervalList(cells);
        try
        {
            foreach (var c in colliders) Rasterize(c, ivals);

            // 2. floors with head room
            float cosSlope = MathF.Cos(Math.Clamp(s.MaxSlope, 0, 90) * Mathx.Deg2Rad) - 1e-4f;
            _cellFirst = Fit(_cellFirst, cells + 1);
            int n = ivals.Floors(_cellFirst, s.AgentHeight, cosSlope, out var floorY, out var floorCell);
            _spanY = Fit(_spanY, n);
            _spanCell = Fit(_spanCell, n);
            Array.Copy(floorY, _spanY, n);
            Array.Copy(floorCell, _spanCell, n);
            _spans = n;

            // 3. raw neighbours, then shrink by the agent radius, then links between the spans that stay open
            var raw = Pool.Rent(n * 8);
            var open = BoolPool.Rent(n);
            try
            {
                BuildLinks(raw);
                Erode(raw, open, s.AgentRadius);
                _links = FilterLinks(raw, open, n, Fit(_links, n * 8));
                _carve = Fit(_carve, n);
                _block = Fit(_block, n);
                Array.Clear(_carve, 0, n);
                Array.Clear(_block, 0, n);
                for (int i = 0; i < n; i++) if (!open[i]) _carve[i] = int.MinValue / 2; // closed for good
                for (int i = 0; i < n; i++) if (open[i]) walkable++;
            }
            finally
            {
                Pool.Return(raw);
                BoolPool.Return(open);
            }
        }
        finally { ivals.Dispose(); }
        _component = Label();
        _carvedSpans = 0;
        PrepareSearch();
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
        // the arrays stay for the next level's bake; no span is in use
        _cellFirst = Fit(_cellFirst, 2);
        _cellFirst[0] = _cellFirst[1] = 0;
        _spans = 0;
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

    /// <summary>
    /// An array of at least <paramref name="n"/> items: the one given when it is big enough (the level before
    /// had as many spans or more), else a new one, an eighth larger than needed once a grid was baked before.
    /// </summary>
    private static T[] Fit<T>(T[] a, int n) => a.Length >= n ? a : new T[a.Length == 0 || a.Length == 1 ? n : n + n / 8];

    // scratch of a bake comes from the shared pools and goes back when it ends: a new maze allocates only what it keeps
    private static ArrayPool<int> Pool => ArrayPool<int>.Shared;
    private static ArrayPool<bool> BoolPool => ArrayPool<bool>.Shared;

    /// <summary>Per-column solid intervals as linked lists in flat pooled arrays.</summary>
    private sealed class IntervalList : IDisposable
    {
        private readonly int[] _head;
        private readonly int _cells;
        private Item[] _items;
        private int _count;
        private Interval[] _gather = ArrayPool<Interval>.Shared.Rent(16);
        private float[] _floorY = ArrayPool<float>.Shared.Rent(16);
        private int[] _floorCell = ArrayPool<int>.Shared.Rent(16);

        private struct Item { public float Lo, Hi, Ny; public int Next; }
        private record struct Interval(float lo, float hi, float ny);

        public IntervalList(int cells)
        {
            _cells = cells;
            _head = ArrayPool<int>.Shared.Rent(cells);
            Array.Fill(_head, -1, 0, cells);
            _items = ArrayPool<Item>.Shared.Rent(Math.Max(1024, cells));
        }

        public void Add(int cell, float lo, float hi, float ny)
        {
            if (_count == _items.Length) Grow(ref _items, _count + 1);
            _items[_count] = new Item { Lo = lo, Hi = hi, Ny = ny, Next = _head[cell] };
            _head[cell] = _count++;
        }

        private static void Grow<T>(ref T[] array, int atLeast)
        {
            var bigger = ArrayPool<T>.Shared.Rent(Math.Max(atLeast, array.Length * 2));
            Array.Copy(array, bigger, array.Length);
            ArrayPool<T>.Shared.Return(array);
            array = bigger;
        }

        /// <summary>
        /// The floors: per column the intervals sorted by their bottom and merged where they touch; the top of
        /// a run is a floor when there is head room above it and it is not too steep. Returns the number of
        /// floors; <paramref name="y"/> and <paramref name="cell"/> (pooled, valid until disposal) hold them in
        /// column order, <paramref name="cellFirst"/> where each column's start.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)] // once per bake: skip the slow first tier
        public int Floors(int[] cellFirst, float agentHeight, float cosSlope, out float[] y, out int[] cell)
        {
            int n = 0;
            for (int c = 0; c < _cells; c++)
            {
                cellFirst[c] = n;
                int count = 0;
                for (int i = _head[c]; i >= 0; i = _items[i].Next)
                {
                    if (count == _gather.Length) Grow(ref _gather, count + 1);
                    _gather[count++] = new Interval(_items[i].Lo, _items[i].Hi, _items[i].Ny);
                }
                if (count == 0) continue;
                var run = _gather.AsSpan(0, count);
                if (count > 1) run.Sort(static (p, q) => p.lo.CompareTo(q.lo));
                // merge overlaps; the top face of a merged run is that of its highest part
                int m = 0;
                for (int i = 1; i < count; i++)
                {
                    var cur = run[m];
                    var nx = run[i];
                    if (nx.lo <= cur.hi + 1e-4f)
                    {
                        if (nx.hi > cur.hi) run[m] = new Interval(cur.lo, nx.hi, nx.ny);
                    }
                    else run[++m] = nx;
                }
                count = m + 1;
                for (int i = 0; i < count; i++)
                {
                    float floor = run[i].hi;
                    float ceiling = i + 1 < count ? run[i + 1].lo : float.PositiveInfinity;
                    if (ceiling - floor < agentHeight || run[i].ny < cosSlope) continue;
                    if (n == _floorY.Length) { Grow(ref _floorY, n + 1); Grow(ref _floorCell, n + 1); }
                    _floorY[n] = floor;
                    _floorCell[n] = c;
                    n++;
                }
            }
            cellFirst[_cells] = n;
            y = _floorY;
            cell = _floorCell;
            return n;
        }

        public void Dispose()
        {
            ArrayPool<int>.Shared.Return(_head);
            ArrayPool<Item>.Shared.Return(_items);
            ArrayPool<Interval>.Shared.Return(_gather);
            ArrayPool<float>.Shared.Return(_floorY);
            ArrayPool<int>.Shared.Return(_floorCell);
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
            var bb = PhysicsSystem.BoxOf(shape);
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
    private void BuildLinks(int[] links)
    {
        int n = _spans;
        Array.Fill(links, -1, 0, n * 8);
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
    }

    /// <summary>The raw links between spans that both stay open; diagonals again only where both sides are free.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private static int[] FilterLinks(int[] raw, bool[] open, int n, int[] links)
    {
        Array.Fill(links, -1, 0, n * 8);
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
    private void Erode(int[] raw, bool[] open, float radius)
    {
        int n = _spans;
        Array.Fill(open, true, 0, n);
        int layers = (int)MathF.Ceiling((radius - _cell * 0.5f) / _cell - 1e-4f) - 1; // the deepest ring that closes
        if (radius <= 0 || layers < 0) return;
        var depth = Pool.Rent(n);
        var queue = Pool.Rent(n);
        Array.Fill(depth, -1, 0, n);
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
        Pool.Return(depth);
        Pool.Return(queue);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private int[] Label()
    {
        int n = _spans;
        var comp = Fit(_component, n);
        Array.Fill(comp, -1, 0, n);
        var stack = Pool.Rent(Math.Max(1, n)); // every span is pushed at most once
        int next = 0;
        for (int sp = 0; sp < n; sp++)
        {
            if (comp[sp] >= 0 || _carve[sp] < 0) continue;
            comp[sp] = next;
            int top = 0;
            stack[top++] = sp;
            while (top > 0)
            {
                int cur = stack[--top];
                for (int d = 0; d < 8; d++)
                {
                    int nb = _links[cur * 8 + d];
                    if (nb >= 0 && comp[nb] < 0) { comp[nb] = next; stack[top++] = nb; }
                }
            }
            next++;
        }
        Pool.Return(stack);
        return comp;
    }
}
