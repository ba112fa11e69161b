namespace Grimhold.Platform.Scene;

/// <summary>Named one-shot (and repeating) timers of one world, in scaled time.</summary>
public sealed class TimerQueue
{
    /// <summary>One armed timer: in the due-time heap, and (until it fires or is cancelled) in its owner's list.</summary>
    internal sealed class Entry
    {
        public Component Owner = null!;
        public string Routine = null!;
        public Action<Component> Action = null!;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Cancelled;
        public Entry? Prev, Next; // the owner's armed timers
    }

    /// <summary>The routines of one component type looked up so far, by the name strings they were asked for.</summary>
    private sealed class Routines
    {
        public string[] Names = new string[4];
        public Action<Component>?[] Actions = new Action<Component>?[4];
        public int Count;
    }

    private readonly World _world;
    // A four-way heap by (due time, arming order): the earliest armed of equal times runs first. Each slot holds its
    // entry's keys beside it, so sifting compares within the array and never reads the entries themselves (thousands
    // are armed at once, one per monster limb).
    private struct Slot
    {
        public double Due;
        public long Seq;
        public Entry Entry;
    }

    private Slot[] _heap = new Slot[64];
    private int _heapCount;
    private long _seq;
    private int _pending;
    // a routine that re-arms itself each time it runs (the usual pattern) reuses its entry: no garbage per run
    private readonly Stack<Entry> _freeEntries = new();
    private readonly Dictionary<Type, Routines> _routines = new();

    internal TimerQueue(World world) { _world = world; }

    public int Pending => _pending;

    /// <summary>
    /// The routine <paramref name="name"/> of <paramref name="type"/>, found by the very string asked with (a
    /// name written with nameof is the same string every call) before any comparison of characters.
    /// </summary>
    private Action<Component>? Resolve(Type type, string name)
    {
        if (!_routines.TryGetValue(type, out var set)) _routines[type] = set = new Routines();
        var names = set.Names;
        for (int i = 0; i < set.Count; i++) if (ReferenceEquals(names[i], name)) return set.Actions[i];
        Action<Component>? action = null;
        bool known = false;
        for (int i = 0; i < set.Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) { action = set.Actions[i]; known = true; break; }
        if (!known) action = Component.FindRoutine(type, name);
        // remembered under this string too, up to a bound: names built afresh each call only cost the comparison
        if (set.Count < 64)
        {
            if (set.Count == names.Length)
            {
                Array.Resize(ref set.Names, set.Count * 2);
                Array.Resize(ref set.Actions, set.Count * 2);
            }
            set.Names[set.Count] = name;
            set.Actions[set.Count++] = action;
        }
        return action;
    }

    internal void Schedule(Component owner, string routine, float delay, float rate)
    {
        if (owner.IsDestroyed || owner.GameObjectOrNull == null || owner.GameObject.IsTemplate) return;
        var action = Resolve(owner.GetType(), routine);
        if (action == null)
        {
            _world.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{routine} couldn't be called.");
            return;
        }
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        var e = _freeEntries.Count > 0 ? _freeEntries.Pop() : new Entry();
        e.Owner = owner;
        e.Routine = routine;
        e.Action = action;
        e.Due = _world.Time.Time + delay;
        e.Rate = rate;
        e.Seq = ++_seq;
        e.Cancelled = false;
        Push(e);
        Link(e);
    }

    private void Link(Entry e)
    {
        var owner = e.Owner;
        e.Prev = null;
        e.Next = owner._timers;
        if (owner._timers != null) owner._timers.Prev = e;
        owner._timers = e;
        _pending++;
    }

    private void Unlink(Entry e)
    {
        if (e.Prev != null) e.Prev.Next = e.Next;
        else if (ReferenceEquals(e.Owner._timers, e)) e.Owner._timers = e.Next;
        if (e.Next != null) e.Next.Prev = e.Prev;
        e.Prev = e.Next = null;
        _pending--;
    }

    /// <summary>An entry out of the heap and its owner's list is kept for the next schedule.</summary>
    private void Free(Entry e)
    {
        e.Owner = null!;
        e.Routine = null!;
        e.Action = null!;
        _freeEntries.Push(e);
    }

    internal void Cancel(Component owner, string? routine)
    {
        for (var e = owner._timers; e != null;)
        {
            var next = e.Next;
            if (routine == null || e.Routine == routine)
            {
                e.Cancelled = true; // stays in the heap until its time comes, then is dropped
                Unlink(e);
            }
            e = next;
        }
    }

    internal bool IsInvoking(Component owner, string? routine)
    {
        for (var e = owner._timers; e != null; e = e.Next)
            if (routine == null || e.Routine == routine) return true;
        return false;
    }

    /// <summary>Runs every timer due by now that was armed before this call began.</summary>
    internal void RunDue()
    {
        double now = _world.Time.Time;
        long limit = _seq;
        while (_heapCount > 0)
        {
            ref var top = ref _heap[0];
            if (top.Due > now + 1e-9) break;
            var e = top.Entry;
            if (top.Seq > limit && !e.Cancelled)
            {
                // armed during this pass (zero delay): runs on the next step
                break;
            }
            Pop();
            if (e.Cancelled) { Free(e); continue; }
            var owner = e.Owner;
            if (owner.IsDestroyed) { Unlink(e); Free(e); continue; }
            var action = e.Action;
            var name = e.Routine;
            bool repeats = e.Rate > 0;
            if (repeats)
            {
                e.Due += e.Rate;
                e.Seq = ++_seq;
                Push(e);
            }
            else Unlink(e);
            _world.Call(owner, action, name);
            if (!repeats) Free(e); // a one-shot is out of the heap and the owner's list by now
        }
    }

    // ---------------- the heap ----------------

    private static bool Before(double dueA, long seqA, in Slot b) => dueA < b.Due || (dueA == b.Due && seqA < b.Seq);

    private void Push(Entry e)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        double due = e.Due;
        long seq = e.Seq;
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int p = (i - 1) >> 2;
            if (!Before(due, seq, heap[p])) break;
            heap[i] = heap[p];
            i = p;
        }
        heap[i] = new Slot { Due = due, Seq = seq, Entry = e };
    }

    private void Pop()
    {
        var heap = _heap;
        int n = --_heapCount;
        var last = heap[n];
        heap[n] = default;
        if (n == 0) return;
        int i = 0;
        while (true)
        {
            // four children side by side: half the levels of a binary heap, and each level's reads lie together
            int first = 4 * i + 1;
            if (first >= n) break;
            int c = first, end = Math.Min(first + 4, n);
            for (int k = first + 1; k < end; k++)
                if (Before(heap[k].Due, heap[k].Seq, heap[c])) c = k;
            if (!Before(heap[c].Due, heap[c].Seq, last)) break;
            heap[i] = heap[c];
            i = c;
        }
        heap[i] = last;
    }
}
