using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>Fades a control's icon while the control cannot be pressed, so it plainly looks off; lit in a colour of its own when on, if it has one.</summary>
public sealed class DimWhenOff : Component
{
    public Button? button;
    public Graphic? icon;
    public float offAlpha = 0.3f;
    public Color? lit;

    protected override void Update()
    {
        if (button == null || icon == null) return;
        if (lit is { } on) icon.color = button.interactable ? on : Color.white.WithAlpha(offAlpha);
        else icon.color = icon.color.WithAlpha(button.interactable ? 1f : offAlpha);
    }
}

/// <summary>
/// The pointer on a control is plain to see: its icon grows a little and its backing lightens (a
/// dark, see-through backing turns to light glass, a coloured one paler), back as it was when
/// the pointer leaves or the control is off.
/// </summary>
public sealed class HoverLook : Component
{
    public Button? button;
    public Image? backing;
    public GameObject? icon;
    public float iconScale = 1.12f;

    private Color _rest;
    private bool _hovered;

    protected override void Start() { if (backing != null) _rest = backing.color; }

    protected override void Update()
    {
        bool on = button is { isHovered: true, interactable: true, isActiveAndEnabled: true };
        if (on == _hovered) return;
        _hovered = on;
        if (icon != null) icon.rect.localScale = new System.Numerics.Vector2(on ? iconScale : 1);
        if (backing != null) backing.color = on ? Lit(_rest) : _rest;
    }

    public static Color Lit(Color c) =>
        c.a < 1 && c.r + c.g + c.b < 0.6f ? new Color(1, 1, 1, 0.3f) : new Color(c.r + (1 - c.r) * 0.28f, c.g + (1 - c.g) * 0.28f, c.b + (1 - c.b) * 0.28f, c.a);
}

/// <summary>A short text shown while the pointer rests on a control that is off, saying why.</summary>
public sealed class PointerHint : Component
{
    private StringTable Strings => this.Game().Strings;

    public Button? button;
    public GameObject? hint;
    public Label? label;
    public string textKey = "";
    /// <summary>Which text says why the control is off just now, when the reason can differ; <see cref="textKey"/> otherwise.</summary>
    public Func<string>? reasonKey;

    protected override void Awake() => hint?.SetActive(false);

    protected override void Update()
    {
        bool show = button is { isHovered: true, interactable: false, isActiveAndEnabled: true };
        // Filled when shown: the language's table is loaded only once the menu has started.
        // The reason is asked again while shown, as the control may turn off for another reason under the pointer.
        if (show && label != null)
        {
            var text = Strings.Get(reasonKey?.Invoke() ?? textKey);
            if (label.text != text) label.text = text;
        }
        if (hint == null || hint.activeSelf == show) return;
        hint.SetActive(show);
    }
}

/// <summary>The seats' names and texts built around them.</summary>
public static class SeatNames
{
    /// <summary>Name keys by seat index: bottom (you), right, top, left.</summary>
    public static readonly string[] Keys = { "you_pl", "right_pl", "top_pl", "left_pl" };

    public static string Of(StringTable strings, int seatIndex) => seatIndex is >= 0 and < 4 ? strings.Get(Keys[seatIndex]) : "";

    /// <summary>The four seats' labels by seat index in the current language.</summary>
    public static string[] Labels(StringTable strings) => Keys.Select(strings.Get).ToArray();

    /// <summary>A text of the table whose "{0}" stands for a value, such as a seat's name or a number.</summary>
    public static string Fill(StringTable strings, string key, string value) => strings.Get(key).Replace("{0}", value, StringComparison.Ordinal);
}
