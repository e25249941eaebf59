namespace Zabu.Engine;

/// <summary>
/// A one-line (or wrapped) text field: click to focus, type, Backspace to erase, Enter or a
/// click elsewhere to finish. Its text is never read as markup.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    public Label? textComponent;
    public Label? placeholder;
    public int characterLimit = 24;
    public bool multiLine;
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;
    public bool focused { get; private set; }
    private TextMetrics _metrics;
    private string? _caretFor;

    public string text
    {
        get => _text;
        // What a field shows never passes its limit, whatever a file held.
        set { _text = TextLimits.Limit(value ?? "", characterLimit); Refresh(); }
    }

    protected override void Awake() => Refresh();

    private void Refresh()
    {
        if (textComponent != null) { textComponent.text = _text; textComponent.richText = false; }
        if (placeholder != null) placeholder.gameObject.SetActive(_text.Length == 0 && !focused);
        ScrollToCaret();
    }

    private TextAlignment? _ownAlignment;

    /// <summary>
    /// The caret stands after the last letter, so a multi-line text taller than its box is shown
    /// from its end: its last lines sit at the bottom of the box and the first ones scroll out of sight.
    /// </summary>
    private void ScrollToCaret()
    {
        if (!multiLine || textComponent == null || GameHost.Current == null) return;
        var own = _ownAlignment ??= textComponent.alignment;
        var shown = own;
        if (_text.Length > 0 && textComponent.Measure().height > textComponent.transform.localRect.height + 0.5f)
            shown = (TextAlignment)(6 + (int)own % 3);
        textComponent.alignment = shown;
    }

    internal void Focus(bool on)
    {
        if (focused == on) return;
        focused = on;
        Refresh();
        if (!on) onEndEdit?.Invoke(_text);
    }

    internal void HandleTyping(InputState input)
    {
        if (!focused) return;
        bool changed = false;
        foreach (var k in input.editKeys)
        {
            if (k == KeyCode.Backspace && _text.Length > 0)
            {
                // Erase a whole text element so a Sinhala or Tamil letter never loses half of itself.
                var starts = System.Globalization.StringInfo.ParseCombiningCharacters(_text);
                _text = _text[..starts[^1]];
                changed = true;
            }
            else if (k == KeyCode.Return && !multiLine) { Focus(false); return; }
            else if (k == KeyCode.Return && multiLine && TextLimits.CountCharacters(_text) < characterLimit) { _text += "\n"; changed = true; }
        }
        if (input.typed.Count > 0)
        {
            // Counted in whole characters: a mark joins the letter before it, an emoji is never
            // split, and a letter takes only a few marks.
            var typed = new string(input.typed.Where(ch => !char.IsControl(ch)).ToArray());
            var next = TextLimits.Limit(_text + typed, characterLimit);
            if (next.Length > _text.Length && next.StartsWith(_text, StringComparison.Ordinal)) { _text = next; changed = true; }
        }
        if (changed) { Refresh(); onValueChanged?.Invoke(_text); }
    }

    /// <summary>Where the caret stands, for the host to draw while focused: after the last typed letter.</summary>
    internal Rect? CaretRect()
    {
        if (!focused || textComponent == null || (Time.time * 2 % 2) > 1.2f) return null;
        var r = textComponent.transform.worldRect;
        if (_caretFor != _text)
        {
            _caretFor = _text;
            _metrics = _text.Length == 0 ? default : textComponent.Measure();
        }
        var m = _metrics;
        float lineH = m.lineCount > 0 ? m.height / m.lineCount : textComponent.fontSize * 1.3f;
        float h = textComponent.fontSize * 1.1f;
        int v = (int)textComponent.alignment / 3, hAlign = (int)textComponent.alignment % 3;
        float blockTop = v switch { 0 => r.yMax, 1 => r.center.Y + m.height / 2, _ => r.y + m.height };
        float lineCentre = m.lineCount == 0 ? (v == 0 ? r.yMax - lineH / 2 : v == 1 ? r.center.Y : r.y + lineH / 2) : blockTop - lineH * (m.lineCount - 0.5f);
        float x = hAlign switch { 0 => r.x + m.lastLineWidth, 1 => r.center.X + m.lastLineWidth / 2, _ => r.xMax };
        if (_text.EndsWith('\n')) { x = hAlign == 0 ? r.x : r.center.X; lineCentre -= lineH; }
        return new Rect(x + 2, lineCentre - h / 2, 3, h);
    }

    protected override void OnDisable() => Focus(false);
}
