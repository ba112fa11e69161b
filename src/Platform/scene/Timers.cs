namespace Grimhold.Platform.Scene;

/// <summary>Named one-shot (and repeating) timers of one world, in scaled time.</summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Routine;
        public double Due;
        public float Rate;
        public long Seq;
        public bool Cancelled;
    }

    private readonly World _world;
    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly Dictionary<Component, List<Entry>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private long _seq;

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
        var e = new Entry { Owner = owner, Routine = routine, Due = _world.Time.Time + delay, Rate = rate, Seq = ++_seq };
        Add(e);
    }

    private void Add(Entry e)
    {
        _queue.Enqueue(e, (e.Due, e.Seq));
        if (!_byOwner.TryGetValue(e.Owner, out var list)) _byOwner[e.Owner] = list = new List<Entry>(2);
        list.Add(e);
    }

    private void Forget(Entry e)
    {
        if (_byOwner.TryGetValue(e.Owner, out var list))
        {
            list.Remove(e);
            if (list.Count == 0) _byOwner.Remove(e.Owner);
        }
    }

    internal void Cancel(Component owner, string? routine)
    {
        if (!_byOwner.TryGetValue(owner, out var list)) return;
        foreach (var e in list.ToArray())
            if (routine == null || e.Routine == routine)
            {
                e.Cancelled = true;
                list.Remove(e);
            }
        if (list.Count == 0) _byOwner.Remove(owner);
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
            if (e.Cancelled) continue;
            if (e.Owner.IsDestroyed) { Forget(e); continue; }
            var routine = Component.FindRoutine(e.Owner.GetType(), e.Routine)!;
            if (e.Rate > 0)
            {
                e.Due += e.Rate;
                e.Seq = ++_seq;
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            else Forget(e);
            _world.Call(e.Owner, routine, e.Routine);
        }
    }
}
