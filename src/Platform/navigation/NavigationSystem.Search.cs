using System.Runtime.CompilerServices;

namespace Grimhold.Platform.Navigation;

// Path search over the spans: the scratch buffers, plain A*, the jump-point search and the binary heap both use.
public sealed partial class NavigationSystem
{
    // ---------------- A* ----------------

    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int[] _heapPos = Array.Empty<int>();   // index in the heap, -1 once closed
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private float[] _sx = Array.Empty<float>(), _sz = Array.Empty<float>();
    private int _gen, _heapCount;
    // a found route, cell by cell, and the jump points it was unfolded from: reused by every search
    private readonly List<int> _route = new(), _jumps = new();
    internal long Expanded;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // baked once per level: skip the slow first tier
    private void PrepareSearch()
    {
        int n = _spans;
        _g = Fit(_g, n); _parent = Fit(_parent, n); _stamp = Fit(_stamp, n); _heapPos = Fit(_heapPos, n);
        _heap = Fit(_heap, n); _heapKey = Fit(_heapKey, n);
        _sx = Fit(_sx, n); _sz = Fit(_sz, n);
        Array.Clear(_stamp, 0, n); // stamps of an earlier grid must not look like this search's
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
        if (_sx.Length < _spans) PrepareSearch();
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
                var list = _route;
                list.Clear();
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
        for (int turn = 0; turn < 2; turn++)
        {
            int side = turn == 0 ? Left(d) : Right(d);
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
        if (_sx.Length < _spans) PrepareSearch();
        _via = Fit(_via, _spans);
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
        var jumps = _jumps;
        jumps.Clear();
        for (int s = goal; s >= 0; s = _parent[s]) jumps.Add(s);
        jumps.Reverse();
        var list = _route;
        list.Clear();
        list.Add(jumps[0]);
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
}
