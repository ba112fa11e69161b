using Jitter2.LinearMath;

namespace Grimhold.Platform.Physics;

/// <summary>
/// Boxes filed by the ground cells they cover (a hashed grid, made again every step): which of many boxes may touch a
/// given one. Clearing costs nothing (a stamp per bucket), and nothing is allocated once the arrays have grown to the
/// busiest step. A box over very many cells, or not finite, is kept aside and offered to every query.
/// </summary>
internal sealed class BoxGrid
{
    public const float Cell = 2f;
    private const int MaxCellsPerBox = 64;

    private int[] _head = new int[1024], _headStamp = new int[1024];
    private int _mask = 1023, _stamp = 1;
    private int[] _next = new int[512], _item = new int[512];
    private int _count;
    private readonly List<int> _aside = new();

    /// <summary>Empties the grid, sized for about <paramref name="boxes"/> boxes.</summary>
    public void Clear(int boxes)
    {
        if (++_stamp == int.MaxValue) { Array.Clear(_headStamp); _stamp = 1; }
        _count = 0;
        _aside.Clear();
        int want = 1024;
        while (want < boxes * 4) want <<= 1;
        if (want > _head.Length)
        {
            _head = new int[want];
            _headStamp = new int[want];
            _mask = want - 1;
        }
    }

    private static bool Cells(in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        float a = box.Min.X / Cell, b = box.Max.X / Cell, c = box.Min.Z / Cell, d = box.Max.Z / Cell;
        // far outside any level, or not a number: not filed by cell
        if (!(a > -1e6f && b < 1e6f && c > -1e6f && d < 1e6f)) return false;
        x0 = (int)MathF.Floor(a); x1 = (int)MathF.Floor(b);
        z0 = (int)MathF.Floor(c); z1 = (int)MathF.Floor(d);
        return (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerBox;
    }

    private int Bucket(int x, int z) => (int)(((uint)x * 73856093u) ^ ((uint)z * 19349663u)) & _mask;

    public void Add(in JBoundingBox box, int item)
    {
        if (!Cells(box, out int x0, out int z0, out int x1, out int z1)) { _aside.Add(item); return; }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int h = Bucket(x, z);
                if (_headStamp[h] != _stamp) { _headStamp[h] = _stamp; _head[h] = -1; }
                if (_count == _item.Length)
                {
                    Array.Resize(ref _item, _count * 2);
                    Array.Resize(ref _next, _count * 2);
                }
                _item[_count] = item;
                _next[_count] = _head[h];
                _head[h] = _count++;
            }
    }

    /// <summary>Adds the items filed in the cells <paramref name="box"/> covers (an item may come more than once; the caller tests the boxes).</summary>
    public void Query(in JBoundingBox box, List<int> into)
    {
        into.AddRange(_aside);
        if (_count == 0) return;
        if (!Cells(box, out int x0, out int z0, out int x1, out int z1))
        {
            // a huge query box: every filed item
            for (int k = 0; k < _count; k++) into.Add(_item[k]);
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int h = Bucket(x, z);
                if (_headStamp[h] != _stamp) continue;
                for (int k = _head[h]; k >= 0; k = _next[k]) into.Add(_item[k]);
            }
    }
}
