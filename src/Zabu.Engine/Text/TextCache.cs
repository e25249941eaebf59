namespace Zabu.Engine;

/// <summary>
/// One texture per distinct text and style. Labels hold an entry while they show it; a few
/// entries nobody holds are kept (a count shown again need not be redrawn), the least recently
/// used beyond them are freed, and a scene change frees them all.
/// </summary>
public sealed class TextCache
{
    private sealed class Entry { public Texture2D texture = null!; public int refs; public long lastUse; }
    private readonly Dictionary<TextStyleKey, Entry> _entries = new();
    private readonly TextRenderer _renderer;
    private long _tick;
    private const int KeepUnused = 48;

    public TextCache(TextRenderer renderer) => _renderer = renderer;
    public TextRenderer renderer => _renderer;
    public int count => _entries.Count;

    public Texture2D Acquire(in TextStyleKey key)
    {
        _tick++;
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry { texture = _renderer.Render(key) };
            _entries[key] = e;
            Trim();
        }
        e.refs++;
        e.lastUse = _tick;
        return e.texture;
    }

    public void Release(in TextStyleKey key)
    {
        if (_entries.TryGetValue(key, out var e) && e.refs > 0) { e.refs--; e.lastUse = _tick; }
    }

    private void Trim()
    {
        int unused = 0;
        foreach (var e in _entries.Values) if (e.refs == 0) unused++;
        if (unused <= KeepUnused) return;
        foreach (var (k, e) in _entries.Where(p => p.Value.refs == 0).OrderBy(p => p.Value.lastUse).Take(unused - KeepUnused / 2).ToList())
        {
            e.texture.Dispose();
            _entries.Remove(k);
        }
    }

    /// <summary>Frees every entry no label holds; returns how many.</summary>
    public int EvictUnused()
    {
        var unused = _entries.Where(p => p.Value.refs == 0).ToList();
        foreach (var (k, e) in unused)
        {
            e.texture.Dispose();
            _entries.Remove(k);
        }
        return unused.Count;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) e.texture.Dispose();
        _entries.Clear();
    }
}
