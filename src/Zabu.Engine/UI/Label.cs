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

    private TextStyleKey? _held;
    private Texture2D? _texture;
    private TextCache? _heldCache;

    public Label() { raycastTarget = false; }

    /// <summary>The font size the last drawn text came out at (auto-size picks it).</summary>
    public float renderedFontSize { get; private set; }

    internal override void Emit(List<DrawCommand> into, float pixelScale, GameHost host)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0) { ReleaseTexture(); return; }
        var local = transform.localRect;
        if (local.width <= 0 || local.height <= 0) return;
        var f = font ?? host.DefaultFont;
        var key = Key(f, (color with { a = 1 }).ToRgba32(), local, pixelScale);
        if (_held is not { } held || !held.Equals(key))
        {
            ReleaseTexture();
            _texture = host.Text.Acquire(key);
            _held = key;
            _heldCache = host.Text;
        }
        into.Add(ToCommand(transform.worldRect, _texture, (Color.white * stateTint).WithAlpha(color.a * stateTint.a)));
    }

    /// <summary>Lays the text out without drawing it: its size and the font size auto-size would pick.</summary>
    public TextMetrics Measure()
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("no running game");
        var local = transform.localRect;
        var key = Key(font ?? host.DefaultFont, 0xFFFFFFFF, local, 1f);
        return host.Text.renderer.Measure(key);
    }

    private TextStyleKey Key(FontAsset f, uint rgba, Rect local, float pixelScale) =>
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
