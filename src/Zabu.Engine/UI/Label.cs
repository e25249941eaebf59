namespace Zabu.Engine;

/// <summary>
/// Text in a box: font resource, size (or auto-size between a minimum and a maximum), colour,
/// alignment and word wrap. Inline markup is read only when <see cref="richText"/> is on, so
/// text typed by players is always shown as typed.
/// </summary>
public sealed class Label : Graphic
{
    public string text = "";
    public FontAsset? font;
    public float fontSize = 36;
    public bool enableAutoSizing;
    public float fontSizeMin = 18, fontSizeMax = 72;
    public bool enableWordWrapping = true;
    public bool richText;
    public bool bold;
    public float lineSpacing = 1f;
    public TextAlignment alignment = TextAlignment.Center;

    /// <summary>The row whose baseline this label's first line shares; set through <see cref="BaselineRow.Add"/>.</summary>
    public BaselineRow? baselineRow { get; internal set; }
    /// <summary>The siblings whose font size this label shares; set through <see cref="SizeGroup.Add"/>.</summary>
    public SizeGroup? sizeGroup { get; internal set; }

    private TextStyleKey? _held;
    private TextStyleKey? _fitKey;
    private float _fitSize;
    private Texture2D? _texture;
    private TextCache? _heldCache;

    public Label() { raycastTarget = false; }

    /// <summary>The font size the last drawn text came out at (auto-size picks it).</summary>
    public float renderedFontSize { get; private set; }

    internal override void Emit(DrawCommandList into, float pixelScale, GameHost host)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) { ReleaseTexture(); return; }
        var local = transform.localRect;
        if (local.width <= 0 || local.height <= 0) return;
        var key = Key(host, (color with { a = 1 }).ToRgba32(), pixelScale);
        if (_held is not { } held || !held.Equals(key))
        {
            ReleaseTexture();
            _texture = host.Text.Acquire(key);
            _held = key;
            _heldCache = host.Text;
            renderedFontSize = key.autoSize ? host.Text.renderer.Measure(key).fontSize : key.fontSize;
        }
        into.Add(ToCommand(transform.worldRect, _texture, (Color.white * stateTint).WithAlpha(color.a * stateTint.a)));
    }

    /// <summary>Lays the text out without drawing it: its size, the font size it is drawn at, and where its baseline falls.</summary>
    public TextMetrics Measure()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("no running game");
        return host.Text.renderer.Measure(Key(host, 0xFFFFFFFF, 1f));
    }

    /// <summary>Whether the label draws anything, and so counts in its row and size group.</summary>
    internal bool Shows => !string.IsNullOrEmpty(text) && gameObject.activeInHierarchy;

    /// <summary>The size this label alone fits at (its fixed size when it does not auto-size), in canvas units.</summary>
    internal float FittedSize(GameHost host, float pixelScale)
    {
        var key = OwnKey(font ?? host.DefaultFont, 0xFFFFFFFF, transform.localRect, pixelScale);
        if (!key.autoSize) return key.fontSize;
        if (_fitKey is { } k && k.Equals(key)) return _fitSize;
        _fitSize = host.Text.renderer.Measure(key).fontSize;
        _fitKey = key;
        return _fitSize;
    }

    /// <summary>The size the label is drawn at, its size group considered, in canvas units.</summary>
    internal float DrawnSize(GameHost host, float pixelScale) =>
        sizeGroup != null && enableAutoSizing ? sizeGroup.SizeFor(this, host, pixelScale) : FittedSize(host, pixelScale);

    private TextStyleKey Key(GameHost host, uint rgba, float pixelScale)
    {
        var key = OwnKey(font ?? host.DefaultFont, rgba, transform.localRect, pixelScale);
        if (sizeGroup != null && enableAutoSizing) key = key with { autoSize = false, fontSize = sizeGroup.SizeFor(this, host, pixelScale) };
        if (baselineRow != null) key = key with { baseline = baselineRow.BaselineFor(this, host, pixelScale) };
        return key;
    }

    private TextStyleKey OwnKey(FontAsset f, uint rgba, Rect local, float pixelScale) =>
        new(text, f, fontSize, enableAutoSizing, fontSizeMin, fontSizeMax, enableWordWrapping, richText, bold, alignment, rgba,
            (int)MathF.Ceiling(local.width * pixelScale), (int)MathF.Ceiling(local.height * pixelScale), pixelScale, lineSpacing);

    private void ReleaseTexture()
    {
        if (_held is { } k) _heldCache?.Release(k);
        _held = null;
        _texture = null;
    }

    protected override void OnDisable() => ReleaseTexture();
}
