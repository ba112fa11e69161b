namespace Grimhold.Platform.Core;

/// <summary>
/// A reused copy of a list, for a per-step loop whose callbacks may add to or remove from the list: the loop
/// runs over the copy, as over <c>ToArray()</c>, without making a new array each step. One loop at a time.
/// </summary>
internal sealed class ListSnapshot<T> where T : class
{
    private T[] _items = Array.Empty<T>();
    private int _count;

    /// <summary>The current items of <paramref name="source"/>; valid until <see cref="Release"/>.</summary>
    public ReadOnlySpan<T> Take(List<T> source)
    {
        int n = source.Count;
        if (_items.Length < n) _items = new T[Math.Max(n, _items.Length * 2)];
        source.CopyTo(_items);
        _count = n;
        return _items.AsSpan(0, n);
    }

    /// <summary>Drops the references of the last copy, so the copy keeps nothing alive.</summary>
    public void Release()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }
}
