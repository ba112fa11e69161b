using System.Numerics;

namespace Grimhold.Platform.Navigation;

// Keeping agents apart: where every agent stood at the start of the step goes into a hashed grid of cells
// twice the largest radius wide, so an agent looks only at the few cells around it and the cost per agent stays
// the same however many agents there are. Each agent of an overlapping pair moves its own share of the way out.
// Every agent's neighbours are gathered in one pass right after the grid is filled (while the grid is what the
// processor has at hand, not between agents' moves), into one flat list the agents' ticks read their share of.
public sealed partial class NavigationSystem
{
    /// <summary>Fastest an agent is pushed aside, units per second.</summary>
    public const float SeparationSpeed = 3f;

    /// <summary>
    /// Where one agent stood at the start of the step and what the others ask of it, packed so that looking a
    /// neighbour over reads one place: its floor position, radius, distance left along its path, its cell in the
    /// hashed grid and the next agent in the same bucket.
    /// </summary>
    private struct Slot
    {
        public float X, Y, Z, R, Left;
        public int Cx, Cz, Next;
    }

    private Slot[] _ns = Array.Empty<Slot>();
    private bool[] _nArrived = Array.Empty<bool>();
    private Vector2[] _nDest = Array.Empty<Vector2>(); // destination (x, z)
    private readonly int[] _near = new int[NearMax];   // the neighbours of one agent asked for a wider range than gathered
    private int _nearOf = -1, _nearCount;
    private float _nearRange;
    private const int NearMax = 32;                    // neighbours kept per agent
    /// <summary>How much farther than its own radius (plus theirs) an agent's neighbours are gathered: a walking step's reach.</summary>
    private const float NearReach = 0.25f;
    private int[] _nearFirst = Array.Empty<int>();     // per slot, where its neighbours start in _nearAll (and end at the next slot's start)
    private int[] _nearAll = Array.Empty<int>();
    private int[] _bucket = Array.Empty<int>();
    private float _nCell = 1f, _nMaxR;

    private int BucketOf(int cx, int cz)
    {
        uint h = (uint)cx * 0x9E3779B1u ^ (uint)cz * 0x85EBCA77u;
        return (int)((h ^ (h >> 15)) & (uint)(_bucket.Length - 1));
    }

    private void FillNeighbours(ReadOnlySpan<NavMeshAgent> agents)
    {
        int n = agents.Length;
        if (_ns.Length < n)
        {
            int cap = Math.Max(n, _ns.Length * 2);
            _ns = new Slot[cap]; _nArrived = new bool[cap]; _nDest = new Vector2[cap];
            // room for every agent's most neighbours: the list never grows between these (rare) resizes
            _nearAll = new int[cap * NearMax];
        }
        if (_nearFirst.Length < n + 1) _nearFirst = new int[_ns.Length + 1];
        int buckets = 64;
        while (buckets < n * 2) buckets <<= 1;
        if (_bucket.Length < buckets) _bucket = new int[buckets];
        Array.Fill(_bucket, -1);
        // one look at each agent: where it stands and what the others ask of it (radius 0: kept apart from nothing)
        float maxR = 0;
        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            ref var slot = ref _ns[i];
            float r = a.Radius;
            if (r <= 0 || !a.IsActiveAndEnabled || !a.IsOnNavMesh) { a._slot = -1; slot.R = 0; continue; }
            a.Describe(out var p, out float left, out _nArrived[i], out var dest);
            a._slot = i;
            slot.X = p.X; slot.Y = p.Y; slot.Z = p.Z; slot.R = r;
            slot.Left = left;
            _nDest[i] = new Vector2(dest.X, dest.Z);
            maxR = MathF.Max(maxR, r);
        }
        // cells wide enough that a walking step's neighbours (the step at most a quarter unit) lie in the nine around
        _nCell = MathF.Max(2 * maxR + 0.25f, 0.25f);
        _nMaxR = maxR;
        _nearOf = -1;
        for (int i = 0; i < n; i++)
        {
            ref var slot = ref _ns[i];
            if (slot.R <= 0) continue;
            int cx = (int)MathF.Floor(slot.X / _nCell), cz = (int)MathF.Floor(slot.Z / _nCell);
            slot.Cx = cx; slot.Cz = cz;
            int b = BucketOf(cx, cz);
            slot.Next = _bucket[b];
            _bucket[b] = i;
        }
        // everyone's neighbours at once, in slot order
        int total = 0;
        for (int i = 0; i < n; i++)
        {
            _nearFirst[i] = total;
            if (_ns[i].R <= 0) continue;
            total += Gather(i, _ns[i].R + NearReach, _nearAll.AsSpan(total, NearMax));
        }
        _nearFirst[n] = total;
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the agents within <paramref name="range"/> of slot <paramref name="i"/>
    /// plus their own radius, on its floor (as many as it holds); returns how many.
    /// </summary>
    private int Gather(int i, float range, Span<int> into)
    {
        var slots = _ns;
        ref readonly var me = ref slots[i];
        float xi = me.X, zi = me.Z, yi = me.Y;
        int cx = me.Cx, cz = me.Cz;
        int reach = Math.Min(2, (int)MathF.Ceiling((range + _nMaxR) / _nCell));
        float height = _settings.AgentHeight;
        int found = 0, max = into.Length;
        for (int dz = -reach; dz <= reach; dz++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                int x = cx + dx, z = cz + dz;
                for (int j = _bucket[BucketOf(x, z)]; j >= 0 && found < max;)
                {
                    ref readonly var o = ref slots[j];
                    // a bucket can hold other cells too: take each agent from its own cell only
                    if (j != i && o.Cx == x && o.Cz == z)
                    {
                        float ox = xi - o.X, oz = zi - o.Z, need = range + o.R;
                        if (!(ox * ox + oz * oz >= need * need || MathF.Abs(yi - o.Y) > height)) into[found++] = j;
                    }
                    j = o.Next;
                }
            }
        return found;
    }

    /// <summary>
    /// The agents within <paramref name="range"/> of slot <paramref name="i"/> plus their own radius, on its floor:
    /// those gathered for the step when it asks no farther than a walking step's reach, else gathered again (once
    /// per agent and step, the other questions of its tick reusing them).
    /// </summary>
    private ReadOnlySpan<int> Near(int i, float range)
    {
        if (_nearOf == i && _nearRange >= range) return _near.AsSpan(0, _nearCount);
        if (range <= _ns[i].R + NearReach) return _nearAll.AsSpan(_nearFirst[i], _nearFirst[i + 1] - _nearFirst[i]);
        _nearCount = Gather(i, range, _near);
        _nearOf = i; _nearRange = range;
        return _near.AsSpan(0, _nearCount);
    }

    /// <summary>
    /// Whether the agent touches one that has arrived at (about) the same destination: it has got as near as the
    /// crowd lets it and stops there too, so those behind a ring or a queue stand still instead of pressing on.
    /// </summary>
    internal bool HeldUp(NavMeshAgent agent)
    {
        int i = agent._slot;
        if (i < 0) return false;
        foreach (int j in Near(i, _ns[i].R + 0.1f))
        {
            if (!_nArrived[j]) continue;
            float tx = _ns[i].X - _ns[j].X, tz = _ns[i].Z - _ns[j].Z, touch = _ns[i].R + _ns[j].R + 0.1f;
            if (tx * tx + tz * tz >= touch * touch) continue;
            float dx = _nDest[i].X - _nDest[j].X, dz = _nDest[i].Y - _nDest[j].Y, same = _ns[i].R + _ns[j].R + 0.5f;
            if (dx * dx + dz * dz <= same * same) return true;
        }
        return false;
    }

    /// <summary>
    /// The part of a walking step <paramref name="step"/> that does not take the agent into another: towards a
    /// neighbour it would touch, the step keeps only its sideways part, so a crowd slides round and queues up.
    /// </summary>
    internal Vector3 Unblocked(NavMeshAgent agent, Vector3 step)
    {
        int i = agent._slot;
        if (i < 0) return step;
        float len = MathF.Sqrt(step.X * step.X + step.Z * step.Z);
        float sx = step.X, sz = step.Z;
        foreach (int j in Near(i, _ns[i].R + len))
        {
            // only those ahead hold this one up (nearer their end, or arrived): two never wait for each other
            if (!_nArrived[j] && (_ns[j].Left > _ns[i].Left || (_ns[j].Left == _ns[i].Left && j > i))) continue;
            float ox = _ns[j].X - _ns[i].X, oz = _ns[j].Z - _ns[i].Z;
            float d = MathF.Sqrt(ox * ox + oz * oz);
            if (d < 1e-4f) continue;
            ox /= d; oz /= d;
            float need = _ns[i].R + _ns[j].R;
            float ax = _ns[i].X + sx - _ns[j].X, az = _ns[i].Z + sz - _ns[j].Z;
            if (ax * ax + az * az >= need * need) continue;
            float toward = sx * ox + sz * oz;
            if (toward <= 0) continue;
            // may close the gap down to touching, no further
            float allowed = MathF.Max(0, d - need);
            float cut = toward - MathF.Min(toward, allowed);
            sx -= ox * cut; sz -= oz * cut;
        }
        return new Vector3(sx, 0, sz);
    }

    /// <summary>
    /// How far <paramref name="agent"/> is pushed this step by the
    /// agents it overlaps, measured from where they all stood at the start of the step. Against an agent that
    /// has arrived while this one has not, or one standing nearer its end, this one moves the whole way; otherwise
    /// each moves half.
    /// </summary>
    internal Vector3 Separation(NavMeshAgent agent, float dt)
    {
        int i = agent._slot;
        float xi = _ns[i].X, zi = _ns[i].Z, ri = _ns[i].R;
        bool arrivedI = _nArrived[i];
        float px = 0, pz = 0;
        foreach (int j in Near(i, ri))
        {
            float ox = xi - _ns[j].X, oz = zi - _ns[j].Z;
            float need = ri + _ns[j].R;
            float d2 = ox * ox + oz * oz;
            if (d2 >= need * need) continue;
            // who gives way: a walker to one that has arrived, and of two that stand, the one farther from its
            // end; so those pressing from behind never push the front row onto what they all chase
            float share = arrivedI != _nArrived[j] ? (arrivedI ? 0f : 1f)
                : !arrivedI || MathF.Abs(_ns[i].Left - _ns[j].Left) < 0.05f ? 0.5f
                : _ns[i].Left > _ns[j].Left ? 1f : 0f;
            if (share == 0) continue;
            float d = MathF.Sqrt(d2);
            if (d < 1e-4f)
            {
                // on the very same spot: the pair splits along a direction both work out alike
                float angle = Math.Min(i, j) * 2.3999632f;
                float sign = i < j ? 1 : -1;
                ox = MathF.Cos(angle) * sign; oz = MathF.Sin(angle) * sign; d = 1;
                px += ox * need * share; pz += oz * need * share;
                continue;
            }
            float f = (need - d) / d * share;
            px += ox * f; pz += oz * f;
        }
        float len = MathF.Sqrt(px * px + pz * pz);
        if (len < 1e-5f) return Vector3.Zero;
        float max = SeparationSpeed * dt;
        if (len > max) { px *= max / len; pz *= max / len; }
        return new Vector3(px, 0, pz);
    }
}
