using System.Numerics;

namespace Grimhold.Platform.Navigation;

// Line of sight on the grid: walking a segment cell by cell, and straightening a found path into corners.
public sealed partial class NavigationSystem
{
    private Vector3[] _points = Array.Empty<Vector3>();

    private void Straighten(List<int> spans, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        if (_points.Length < spans.Count) _points = new Vector3[Math.Max(spans.Count, _points.Length * 2)];
        var pts = _points;
        for (int i = 0; i < spans.Count; i++) pts[i] = SpanCenter(spans[i]);
        pts[0] = start;
        pts[spans.Count - 1] = goal;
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
    internal bool Line(int startSpan, Vector3 a, Vector3 b, out Vector3 stop) => Line(startSpan, a, b, out stop, out _);

    /// <summary>As <see cref="Line(int, Vector3, Vector3, out Vector3)"/>; <paramref name="end"/> is the span the walk ends on.</summary>
    internal bool Line(int startSpan, Vector3 a, Vector3 b, out Vector3 stop, out int end)
    {
        stop = a;
        end = startSpan;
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
        end = span;
        return true;
    }
}
