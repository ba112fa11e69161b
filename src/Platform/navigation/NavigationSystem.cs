using System.Numerics;
using Grimhold.Platform.Core;
using Grimhold.Platform.Scene;

namespace Grimhold.Platform.Navigation;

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
    private int _spans;                          // spans in use: the arrays above are kept (and reused) when a bake needs fewer
    private int _carvedSpans;                    // spans carved by obstacles right now

    internal NavigationSystem(World world)
    {
        _world = world;
        // the walking surface belongs to the level it was baked from: a new scene starts without one
        world.Scenes.SceneBuilding += (_, _) => Clear();
    }

    public World World => _world;
    public bool IsBaked => _spans > 0;
    public NavBakeSettings Settings => _settings;
    /// <summary>Changes whenever obstacles carve or uncarve; agents re-plan when it does.</summary>
    public int Version { get; private set; }
    internal float CellSize => _cell;
    /// <summary>Path requests answered by a full search, and by repairing the tail of the path an agent had (for tests and benches).</summary>
    internal long Searches, Repairs;
    /// <summary>Searches answered with the route of the search before (same cells, same grid).</summary>
    internal long SharedRoutes;
    // the cells and grid version the route buffer was last found for
    private int _routeFrom = -1, _routeTo = -1, _routeVersion;
    private bool _routeJumps;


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
    internal int SpanCell(int span) => _spanCell[span];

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
    internal int Step(int span, float x, float z) => Step(span, _spanCell[span], x, z);

    /// <summary>The same, for a caller that knows the grid cell <paramref name="from"/> of <paramref name="span"/>.</summary>
    internal int Step(int span, int from, float x, float z)
    {
        if (!CellOf(x, z, out int cell)) return -1;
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
        Searches++;
        if (Line(a, start, goal, out _))
        {
            // in plain sight: no search needed
            path._corners.Add(start);
            path._corners.Add(goal);
            path.Status = NavMeshPathStatus.PathComplete;
            return true;
        }
        List<int>? spans;
        if (a == _routeFrom && b == _routeTo && Version == _routeVersion && JumpPoints == _routeJumps)
        {
            // the same cells on the same grid as the last search (monsters leaving one portal after one player):
            // its route is what a search would find again
            spans = _route;
            SharedRoutes++;
        }
        else
        {
            spans = JumpPoints ? JumpSearch(a, b) : AStar(a, b);
            _routeFrom = spans == null ? -1 : a;
            _routeTo = b; _routeVersion = Version; _routeJumps = JumpPoints;
        }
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
        _routeFrom = -1; // the route buffer is overwritten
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
        int x0 = int.MaxValue, x1 = int.MinValue, z0 = int.MaxValue, z1 = int.MinValue;
        foreach (var s in spans)
        {
            if ((uint)s >= (uint)_spans) continue;
            arr[s] += delta;
            if (carve && arr[s] >= 0) _carvedSpans += delta; // permanently closed spans never reach here as >= 0
            int cell = _spanCell[s], cx = cell % _cols, cz = cell / _cols;
            x0 = Math.Min(x0, cx); x1 = Math.Max(x1, cx); z0 = Math.Min(z0, cz); z1 = Math.Max(z1, cz);
        }
        if (!carve || spans.Count == 0) return;
        Version++;
        _changes[Version & (_changes.Length - 1)] = (Version, x0, x1, z0, z1);
    }

    // the grid cells each recent carve change touched, by version: agents check their path only against these
    private readonly (int version, int x0, int x1, int z0, int z1)[] _changes = new (int, int, int, int, int)[16];

    /// <summary>
    /// Whether no carve change since <paramref name="version"/> touched the cells from (x0, z0) to (x1, z1)
    /// (grown by one); false too when the changes go back further than the record does, or were not carves.
    /// </summary>
    internal bool UntouchedSince(int version, int x0, int x1, int z0, int z1)
    {
        if (Version - version > _changes.Length) return false;
        for (int v = version + 1; v <= Version; v++)
        {
            var c = _changes[v & (_changes.Length - 1)];
            if (c.version != v) return false;                 // a bake or a clear: no record
            if (c.x0 <= x1 + 1 && c.x1 >= x0 - 1 && c.z0 <= z1 + 1 && c.z1 >= z0 - 1) return false;
        }
        return true;
    }

    /// <summary>The grid column and row of a point (unclamped).</summary>
    internal void CellXZ(Vector3 p, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((p.X - _minX) / _cell);
        cz = (int)MathF.Floor((p.Z - _minZ) / _cell);
    }

    /// <summary>Spans whose cell centre lies in the footprint and whose floor is within the obstacle's height.</summary>
    internal interface IFootprint { bool Inside(float x, float z); }

    internal void Footprint<T>(T shape, float minX, float maxX, float minZ, float maxZ, float bottom, float top, List<int> into) where T : struct, IFootprint
    {
        into.Clear();
        if (!IsBaked) return;
        ColumnRange(minX, maxX, minZ, maxZ, 0, out int c0, out int c1, out int r0, out int r1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++)
            {
                float x = _minX + (c + 0.5f) * _cell, z = _minZ + (r + 0.5f) * _cell;
                if (!shape.Inside(x, z)) continue;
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
            var agents = _agentsThisStep.Take(_agents);
            FillNeighbours(agents);
            // (every agent ticked here was given its slot, or -1, just above: nothing to clear after)
            foreach (var a in agents) a.Tick(dt);
        }
        finally { _agentsThisStep.Release(); }
    }
}
