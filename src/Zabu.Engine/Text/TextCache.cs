namespace Zabu.Engine;

/// <summary>
/// One texture per distinct text and style. Labels hold an entry while they show it; a few
/// entries nobody holds are kept (a count shown again need not be redrawn), the least recently
/// used beyond them are freed, and a scene change frees them all.
/// </summary>
public sealed class TextCache
{
    private sealed class Entry { public TextStyleKey key; public Texture2D texture = null!; public int refs; public long lastUse; public Entry? next; }
    // Keyed by the text alone, the styles of one text chained: a dictionary keyed by the whole
    // style (a struct of ours) would be compiled at run time before the first frame, while one
    // keyed by a string runs on the framework's precompiled code.
    private readonly Dictionary<string, Entry> _entries = new();
    private readonly TextRenderer _renderer;
    private long _tick;
    private int _count;
    private const int KeepUnused = 48;

    public TextCache(TextRenderer renderer) => _renderer = renderer;
    public TextRenderer renderer => _renderer;
    public int count => _count;

    public Texture2D Acquire(in TextStyleKey key)
    {
        _tick++;
        var e = Find(key);
        bool added = e == null;
        if (e == null)
        {
            _entries.TryGetValue(key.text, out var head);
            e = new Entry { key = key, texture = _renderer.Render(key), next = head };
            _entries[key.text] = e;
            _count++;
        }
        e.refs++;
        e.lastUse = _tick;
        // Only once it is held: the entry just made must not be among those trimmed.
        if (added) Trim();
        return e.texture;
    }

    public void Release(in TextStyleKey key)
    {
        if (Find(key) is { refs: > 0 } e) { e.refs--; e.lastUse = _tick; }
    }

    private Entry? Find(in TextStyleKey key)
    {
        if (!_entries.TryGetValue(key.text, out var e)) return null;
        for (; e != null; e = e.next) if (e.key.Equals(key)) return e;
        return null;
    }

    private List<Entry> Unused()
    {
        var unused = new List<Entry>();
        foreach (var head in _entries.Values)
            for (var e = head; e != null; e = e.next)
                if (e.refs == 0) unused.Add(e);
        return unused;
    }

    private void Remove(Entry e)
    {
        var head = _entries[e.key.text];
        if (ReferenceEquals(head, e))
        {
            if (e.next == null) _entries.Remove(e.key.text);
            else _entries[e.key.text] = e.next;
        }
        else
        {
            var before = head;
            while (!ReferenceEquals(before.next, e)) before = before.next!;
            before.next = e.next;
        }
        e.texture.Dispose();
        _count--;
    }

    private void Trim()
    {
        var unused = Unused();
        if (unused.Count <= KeepUnused) return;
        unused.Sort((a, b) => a.lastUse.CompareTo(b.lastUse));
        for (int i = 0; i < unused.Count - KeepUnused / 2; i++) Remove(unused[i]);
    }

    /// <summary>Frees every entry no label holds; returns how many.</summary>
    public int EvictUnused()
    {
        var unused = Unused();
        foreach (var e in unused) Remove(e);
        return unused.Count;
    }

    public void Clear()
    {
        foreach (var head in _entries.Values)
            for (var e = head; e != null; e = e.next) e.texture.Dispose();
        _entries.Clear();
        _count = 0;
    }
}
