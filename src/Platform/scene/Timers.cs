namespace Grimhold.Platform.Scene;

/// <summary>Named one-shot (and repeating) timers of one world, in scaled time.</summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Routine = null!;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly Dictionary<Component, List<Entry>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private long _seq;
    // a routine that re-arms itself each time it runs (the usual pattern) reuses entries and lists: no garbage per run
    private readonly Stack<Entry> _freeEntries = new();
    private readonly Stack<List<Entry>> _freeLists = new();

    internal TimerQueue(World world) { _world = world; }

    public int Pending => _byOwner.Sum(kv => kv.Value.Count);

    internal void Schedule(Component owner, string routine, float delay, float rate)
    {
        if (owner.IsDestroyed || owner.GameObjectOrNull == null || owner.GameObject.IsTemplate) return;
        if (Component.FindRoutine(owner.GetType(), routine) == null)
        {
            _world.Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{routine} couldn't be called.");
            return;
        }
        if (!float.IsFinite(delay) || delay < 0) delay = 0;
        var e = _freeEntries.Count > 0 ? _freeEntries.Pop() : new Entry();
        e.Owner = owner;
        e.Routine = routine;
        e.Due = _world.Time.Time + delay;
        e.Rate = rate;
        e.Seq = ++_seq;
        e.Cancelled = false;
        Add(e);
    }

    private void Add(Entry e)
    {
        _queue.Enqueue(e, (e.Due, e.Seq));
        if (!_byOwner.TryGetValue(e.Owner, out var list))
            _byOwner[e.Owner] = list = _freeLists.Count > 0 ? _freeLists.Pop() : new List<Entry>(2);
        list.Add(e);
    }

    private void Forget(Entry e)
    {
        if (_byOwner.TryGetValue(e.Owner, out var list))
        {
            list.Remove(e);
            if (list.Count == 0) { _byOwner.Remove(e.Owner); _freeLists.Push(list); }
        }
    }

    /// <summary>An entry out of the queue and its owner's list is kept for the next schedule.</summary>
    private void Free(Entry e)
    {
        e.Owner = null!;
        e.Routine = null!;
        _freeEntries.Push(e);
    }

    internal void Cancel(Component owner, string? routine)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (routine != null && e.Routine != routine) continue;
            e.Cancelled = true; // stays in the queue until its time comes, then is dropped
            list.RemoveAt(i);
        }
        if (list.Count == 0) { _byOwner.Remove(owner); _freeLists.Push(list); }
    }

    internal bool IsInvoking(Component owner, string? routine)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return false;
        foreach (var e in list) if (routine == null || e.Routine == routine) return true;
        return false;
    }

    /// <summary>Runs every timer due by now that was armed before this call began.</summary>
    internal void RunDue()
    {
        double now = _world.Time.Time;
        long limit = _seq;
        while (_queue.TryPeek(out var e, out var pri))
        {
            if (pri.Item1 > now + 1e-9) break;
            if (e.Seq > limit && !e.Cancelled)
            {
                // armed during this pass (zero delay): runs on the next step
                break;
            }
            _queue.Dequeue();
            if (e.Cancelled) { Free(e); continue; }
            if (e.Owner.IsDestroyed) { Forget(e); Free(e); continue; }
            var routine = Component.FindRoutine(e.Owner.GetType(), e.Routine)!;
            if (e.Rate > 0)
            {
                e.Due += e.Rate;
                e.Seq = ++_seq;
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            else Forget(e);
            _world.Call(e.Owner, routine, e.Routine);
            if (e.Rate <= 0) Free(e); // a one-shot is out of the queue and the owner's list by now
        }
    }
}
