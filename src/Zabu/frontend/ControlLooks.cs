using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>Fades a control's icon while the control cannot be pressed, so it plainly looks off.</summary>
public sealed class DimWhenOff : Component
{
    public Button? button;
    public Graphic? icon;
    public float offAlpha = 0.3f;

    protected override void Update()
    {
        if (button == null || icon == null) return;
        icon.color = icon.color.WithAlpha(button.interactable ? 1f : offAlpha);
    }
}

/// <summary>A short text shown while the pointer rests on a control that is off, saying why.</summary>
public sealed class PointerHint : Component
{
    public Button? button;
    public GameObject? hint;
    public Label? label;
    public string textKey = "";

    protected override void Awake() => hint?.SetActive(false);

    protected override void Update()
    {
        bool show = button is { isHovered: true, interactable: false, isActiveAndEnabled: true };
        if (hint == null || hint.activeSelf == show) return;
        // Filled when shown: the language's table is loaded only once the menu has started.
        if (show && label != null) label.text = LanguageManagerScript.Get(textKey);
        hint.SetActive(show);
    }
}

/// <summary>The seats' names and texts built around them.</summary>
public static class SeatNames
{
    /// <summary>Name keys by seat index: bottom (you), right, top, left.</summary>
    public static readonly string[] Keys = { "you_pl", "right_pl", "top_pl", "left_pl" };

    public static string Of(int seatIndex) => seatIndex is >= 0 and < 4 ? LanguageManagerScript.Get(Keys[seatIndex]) : "";

    /// <summary>A text of the table whose "{0}" stands for a value, such as a seat's name or a number.</summary>
    public static string Fill(string key, string value) => LanguageManagerScript.Get(key).Replace("{0}", value, StringComparison.Ordinal);
}
