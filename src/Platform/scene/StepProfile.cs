using System.Diagnostics;

namespace Grimhold.Platform.Scene;

/// <summary>
/// Where a world's step spends its time and memory, for benchmarks and investigations: set
/// <see cref="World.Profile"/> and every system phase, component callback (by class and callback) and timer routine
/// adds its wall time and allocated bytes here. Nested work counts in both entries (an Update that destroys counts
/// its OnDestroy too). Off by default; while it is off the step pays one null check per call.
/// </summary>
public sealed class StepProfile
{
    internal readonly record struct Mark(long Ticks, long Bytes);

    private readonly Dictionary<(string what, string? type), (long ticks, long calls, long bytes)> _entries = new();

    public int Steps { get; internal set; }

    /// <summary>
    /// Whether each component callback and timer routine is timed on its own (the default). When false only the
    /// step's phases and systems are: the callbacks run as with no profile, so the timing does not add its own cost
    /// to the phase being looked at.
    /// </summary>
    public bool Callbacks { get; init; } = true;

    internal static Mark Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    internal void Add(string what, string? type, Mark since)
    {
        long ticks = Stopwatch.GetTimestamp() - since.Ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since.Bytes;
        var key = (what, type);
        _entries.TryGetValue(key, out var e);
        _entries[key] = (e.ticks + ticks, e.calls + 1, e.bytes + bytes);
    }

    /// <summary>As <see cref="Add(string, string?, Mark)"/> for a class: its name is looked up after the bytes are
    /// counted (a type's name can be made again after a collection, which is not the step's garbage).</summary>
    internal void Add(string what, Type type, Mark since)
    {
        long ticks = Stopwatch.GetTimestamp() - since.Ticks;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - since.Bytes;
        if (!_typeNames.TryGetValue(type, out var name)) _typeNames[type] = name = type.Name;
        var key = (what, (string?)name);
        _entries.TryGetValue(key, out var e);
        _entries[key] = (e.ticks + ticks, e.calls + 1, e.bytes + bytes);
    }

    private readonly Dictionary<Type, string> _typeNames = new();

    public void Clear() { _entries.Clear(); Steps = 0; }

    /// <summary>Every entry per step (milliseconds, calls, bytes allocated), the most time first.</summary>
    public IEnumerable<(string what, string? type, double ms, double calls, double bytes)> PerStep()
    {
        double steps = Math.Max(1, Steps);
        return _entries
            .Select(kv => (kv.Key.what, kv.Key.type, kv.Value.ticks * 1000.0 / Stopwatch.Frequency / steps, kv.Value.calls / steps, kv.Value.bytes / steps))
            .OrderByDescending(e => e.Item3);
    }
}
