namespace Zabu.Engine;

/// <summary>A control the keyboard's left and right arrows change while it has the focus, instead of moving the focus on.</summary>
public interface IKeyboardAdjustable
{
    /// <summary>One step down (−1) or up (+1).</summary>
    void Adjust(int direction);
    /// <summary>A big step down or up (Page Down, Page Up).</summary>
    void AdjustPage(int direction) { Adjust(direction); }
    /// <summary>All the way down (Home) or up (End).</summary>
    void AdjustToEnd(int direction);
}

/// <summary>The order Tab goes through a popup's controls, where reading order (rows from the top) is not the one the eye follows.</summary>
public sealed class TabOrder : Component
{
    /// <summary>In the order Tab visits them; controls not listed come after, in reading order.</summary>
    public readonly List<Component> controls = new();
}

/// <summary>
/// A clickable control. A click is a press and release over the same button while it is
/// interactable and nothing that catches clicks lies above it.
/// </summary>
public sealed class Button : Component
{
    private readonly List<Action> _onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    /// <summary>
    /// The picture the button shows, the one its handlers swap: the button's own image, or the
    /// icon drawn over a backing, which only takes the hover and press tints.
    /// </summary>
    public Image? icon;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.92f, 0.92f, 0.92f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.75f);

    internal bool hovered, pressed;
    /// <summary>Whether the pointer is over the button now (interactable or not), for hints and hover looks.</summary>
    public bool isHovered => hovered;
    /// <summary>Whether the pointer went down on the button and is still held, wherever it is now (for a drag).</summary>
    public bool isPressed => pressed;

    public void AddListener(Action handler) => _onClick.Add(handler);
    public void RemoveAllListeners() => _onClick.Clear();
    public int listenerCount => _onClick.Count;

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
        icon ??= targetGraphic as Image;
    }

    /// <summary>Runs the click handlers, in the order they were added; one that throws is logged and ends alone.</summary>
    public void Click()
    {
        foreach (var h in _onClick.ToArray())
        {
            try { h(); }
            catch (Exception e) { Fault.Report($"a click handler of {gameObject.path}", e, h); }
        }
    }

    protected override void Update()
    {
        if (targetGraphic == null) return;
        targetGraphic.stateTint = !interactable ? disabledColor : pressed && hovered ? pressedColor : hovered ? highlightedColor : normalColor;
    }

    protected override void OnDisable()
    {
        hovered = pressed = false;
        if (targetGraphic != null) targetGraphic.stateTint = interactable ? normalColor : disabledColor;
    }
}
