using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// Paragraphs set one under another from the top of the object this sits on, each as tall as the
/// lines its text wraps into, all at one size: a text that needs two lines in one language takes
/// two, and one that needs one leaves no gap. Unpaged, the size is the largest that fits the whole
/// stack in the box; paged, every paragraph keeps the largest size and those that do not fit go
/// on to the next page. A bullet beside a paragraph stands on its first line, so wrapped lines
/// hang under the text, clear of the bullet.
/// </summary>
public sealed class ParagraphStack : Component
{
    public Label[] paragraphs = [];
    /// <summary>By paragraph, or none: drawn in the indent, on the paragraph's first line.</summary>
    public Label?[] bullets = [];
    public float indent, gap = 8, maxSize = 32, minSize = 18;
    public bool paged;
    /// <summary>Paged, and more than one page: the height at the foot given up to the controls that turn the pages.</summary>
    public float footer;

    private string? _laidFor;
    private int[] _pageOf = [];
    private int _page;

    public int page => _page;
    public int pageCount { get; private set; } = 1;
    /// <summary>Called when the pages have been worked out again (the texts or their fonts changed).</summary>
    public Action? laidOut;

    public void ShowPage(int page)
    {
        _page = Math.Clamp(page, 0, Math.Max(0, pageCount - 1));
        _laidFor = null;
        Layout();
    }

    protected override void LateUpdate() => Layout();

    /// <summary>Lays the paragraphs out now (it is done each frame their texts or fonts have changed).</summary>
    public void Layout()
    {
        if (GameHost.Current == null) return;
        // One language's paragraphs: those on a page not shown yet take the font of the first.
        if (paragraphs.Length > 0 && paragraphs[0].font is { } shared)
            foreach (var p in paragraphs) p.font = shared;
        var box = transform.localRect;
        string key = string.Join("\u0001", paragraphs.Select(p => p.text + "\u0002" + p.font?.name)) + "\u0003" + box.width + "x" + box.height + "p" + _page;
        if (key == _laidFor) return;
        _laidFor = key;
        float width = box.width - indent;

        float[] heights = new float[paragraphs.Length];
        float size = maxSize;
        while (true)
        {
            float total = 0;
            for (int i = 0; i < paragraphs.Length; i++)
            {
                heights[i] = HeightAt(paragraphs[i], size, width, box.height);
                total += heights[i] + (i > 0 ? gap : 0);
            }
            if (paged || total <= box.height || size <= minSize) break;
            size -= 1;
        }

        // Pages: as many whole paragraphs as the box holds, the rest on the next; with more than
        // one, the page controls take the box's foot.
        int pages = Paginate(heights, box.height);
        if (pages > 1 && footer > 0) pages = Paginate(heights, box.height - footer);
        pageCount = pages;
        if (_page >= pages) _page = pages - 1;

        float y = 0;
        for (int i = 0; i < paragraphs.Length; i++)
        {
            var p = paragraphs[i];
            bool shown = _pageOf[i] == _page && !string.IsNullOrEmpty(p.text);
            if (p.gameObject.activeSelf != shown) p.gameObject.SetActive(shown);
            var bullet = i < bullets.Length ? bullets[i] : null;
            if (bullet != null && bullet.gameObject.activeSelf != shown) bullet.gameObject.SetActive(shown);
            if (!shown) continue;
            if (y > 0) y += gap;
            p.gameObject.rect.Place(0, 1, indent + width / 2, -y - heights[i] / 2, width, heights[i]);
            if (bullet != null)
            {
                bullet.enableAutoSizing = false;
                bullet.fontSize = size;
                bullet.font = p.font;
                bullet.lineSpacing = p.lineSpacing;
                float line = heights[i] / Math.Max(1, p.Measure().lineCount);
                bullet.gameObject.rect.Place(0, 1, indent / 2, -y - line / 2, indent, line);
            }
            y += heights[i];
        }
        laidOut?.Invoke();
    }

    private int Paginate(float[] heights, float room)
    {
        _pageOf = new int[paragraphs.Length];
        int pages = 1;
        float used = 0;
        for (int i = 0; i < paragraphs.Length; i++)
        {
            if (string.IsNullOrEmpty(paragraphs[i].text)) { _pageOf[i] = pages - 1; continue; }
            float need = heights[i] + (used > 0 ? gap : 0);
            if (paged && used > 0 && used + need > room) { pages++; used = 0; need = heights[i]; }
            _pageOf[i] = pages - 1;
            used += need;
        }
        return pages;
    }

    private static float HeightAt(Label l, float size, float width, float boxHeight)
    {
        l.enableAutoSizing = false;
        l.enableWordWrapping = true;
        l.fontSize = size;
        if (string.IsNullOrEmpty(l.text)) return 0;
        // Measured in a box as wide as the stack's and as tall as its whole box: the lines it wraps into.
        var r = l.gameObject.rect;
        r.Place(0, 1, width / 2, 0, width, Math.Max(boxHeight, 1));
        return l.Measure().height;
    }
}
