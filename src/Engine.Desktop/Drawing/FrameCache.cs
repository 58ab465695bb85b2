namespace Engine.Desktop.Drawing;

/// <summary>
/// Values kept between frames and released once not used for <paramref name="keepFrames"/> frames
/// (looked at every 30 frames), or when the cache is disposed.
/// </summary>
internal sealed class FrameCache<TKey, TValue>(Action<TValue> release, int keepFrames, IEqualityComparer<TKey>? comparer = null) : IDisposable
    where TKey : notnull
{
    private readonly Dictionary<TKey, (TValue Value, long LastUsed)> _entries = new(comparer);
    private readonly List<TKey> _stale = [];
    private long _frame;

    public int Count => _entries.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        var found = _entries.TryGetValue(key, out var entry);
        value = entry.Value;
        return found;
    }

    /// <summary>Stores the value and counts it as used this frame.</summary>
    public void Use(TKey key, TValue value) => _entries[key] = (value, _frame);

    /// <summary>Forgets the key without releasing its value.</summary>
    public void Remove(TKey key) => _entries.Remove(key);

    /// <summary>Ends a frame: releases what has not been used for a while, and what <paramref name="gone"/> says has no source any more.</summary>
    public void EndFrame(Func<TKey, bool>? gone = null)
    {
        _frame++;
        if (_frame % 30 != 0)
            return;
        foreach (var (key, entry) in _entries)
            if ((gone is not null && gone(key)) || _frame - entry.LastUsed > keepFrames)
                _stale.Add(key);
        foreach (var key in _stale)
            if (_entries.Remove(key, out var entry))
                release(entry.Value);
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            release(entry.Value);
        _entries.Clear();
    }
}
