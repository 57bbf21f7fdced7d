namespace Hookline.Desktop.Window;

/// <summary>
/// GPU copies keyed by their engine object. A copy goes when its object is destroyed, and also
/// when it has not been drawn for <see cref="IdleFrames"/> frames: scenes make their pictures and
/// meshes anew on every visit and leave the old ones to the garbage collector without destroying
/// them, so a cache that waited for destruction alone would keep every visit's copies (and the
/// engine objects with their pixels) for the whole session. One drawn again is simply made again.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Func<TKey, bool> isDestroyed, Action<TValue> unload)
    where TKey : class
{
    /// <summary>Half a minute at 60 frames a second.</summary>
    public const int IdleFrames = 1800;

    private readonly Dictionary<TKey, (TValue Value, long LastUsed)> _entries = [];
    private readonly List<TKey> _dead = [];
    private long _frame;

    public int Count => _entries.Count;

    public IEnumerable<TValue> Values => _entries.Values.Select(e => e.Value);

    /// <summary>The copy of <paramref name="key"/>, counted as drawn this frame.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        if (_entries.TryGetValue(key, out var e))
        {
            _entries[key] = (e.Value, _frame);
            value = e.Value;
            return true;
        }

        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value) => _entries[key] = (value, _frame);

    public bool Remove(TKey key, out TValue value)
    {
        if (_entries.Remove(key, out var e))
        {
            value = e.Value;
            return true;
        }

        value = default!;
        return false;
    }

    /// <summary>One frame has passed; every <paramref name="every"/> frames the destroyed and the idle go.</summary>
    public void EndFrame(int every = 60)
    {
        _frame++;
        if (_frame % every != 0)
        {
            return;
        }

        _dead.Clear();
        foreach (var (k, e) in _entries)
        {
            if (isDestroyed(k) || _frame - e.LastUsed > IdleFrames)
            {
                _dead.Add(k);
            }
        }

        foreach (var k in _dead)
        {
            if (_entries.Remove(k, out var e))
            {
                unload(e.Value);
            }
        }
    }

    /// <summary>Unloads everything (the window closes).</summary>
    public void Clear()
    {
        foreach (var e in _entries.Values)
        {
            unload(e.Value);
        }

        _entries.Clear();
    }
}
