using System.Numerics;
using Zabu.Engine;

namespace Zabu.Effects;

/// <summary>
/// A popup scaling in from nothing, or out to nothing and then hidden. Its controls answer
/// from the start of its showing to the start of its hiding: a second press while it shrinks
/// away must not act twice.
/// </summary>
public sealed class PopupShowHideAnim : LerpAnim
{
    public bool startAnim;
    public Vector2 startScale, endScale;
    public bool hiding;
    public float perc;
    /// <summary>The control the back key presses while this popup is the topmost one; none, and the key passes it by.</summary>
    public Button? backButton;
    /// <summary>The control Enter and Space press while this popup is the topmost one and the keyboard is on nothing else.</summary>
    public Button? defaultButton;
    private CanvasGroup? _group;

    public PopupShowHideAnim() { lerpTime = 0.1f; }
    protected override bool running { get => startAnim; set => startAnim = value; }

    private CanvasGroup Group => _group ??= gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent(new CanvasGroup());

    public void StartShowAnim()
    {
        startScale = Vector2.Zero; endScale = Vector2.One;
        transform.localScale = Vector2.Zero;
        hiding = false;
        startAnim = true;
        Group.interactable = true;
        gameObject.SetActive(true);
    }

    public void StartHideAnim()
    {
        startScale = Vector2.One; endScale = Vector2.Zero;
        hiding = true;
        startAnim = true;
        Group.interactable = false;
    }

    protected override bool Finish()
    {
        if (hiding)
        {
            transform.localScale = endScale;
            gameObject.SetActive(false);
            currentLerpTime = 0;
        }
        return true;
    }

    protected override void Apply(float t, float raw)
    {
        perc = raw;
        transform.localScale = Vector2.Lerp(startScale, endScale, t);
    }
}

/// <summary>The dimming background behind popups, fading its black tint in and out.</summary>
public sealed class PopupBgShowHideAnim : LerpAnim
{
    public bool startAnim;
    public Color color = new(0, 0, 0, 0);
    public bool showing, hiding;
    public float perc;
    private Image? _image;

    public PopupBgShowHideAnim() { lerpTime = 0.15f; }
    protected override bool running { get => startAnim; set => startAnim = value; }

    protected override void Awake() => _image = gameObject.GetComponent<Image>();

    public void StartShowAnim()
    {
        SetMaterialColor(new Color(0, 0, 0, 0));
        showing = true; hiding = false;
        startAnim = true;
        gameObject.SetActive(true);
    }

    public void StartHideAnim()
    {
        showing = false; hiding = true;
        startAnim = true;
    }

    public static float map(float value, float low1, float high1, float low2, float high2) =>
        (value - low1) * (high2 - low2) / (high1 - low1) + low2;

    protected override bool Finish()
    {
        if (hiding)
        {
            SetMaterialColor(new Color(0, 0, 0, 0));
            gameObject.SetActive(false);
            currentLerpTime = 0;
        }
        return true;
    }

    protected override void Apply(float t, float raw)
    {
        perc = raw;
        // The fraction is mapped over the duration's range, so the tint is full well before the fade ends.
        float alpha = color.a;
        if (showing) alpha = map(t, 0, lerpTime, 0, 1);
        else if (hiding) alpha = map(1 - t, 0, lerpTime, 0, 1);
        SetMaterialColor(new Color(0, 0, 0, alpha));
    }

    private void SetMaterialColor(Color c)
    {
        color = c;
        _image ??= gameObject.GetComponent<Image>();
        if (_image != null) _image.color = c with { a = Math.Clamp(c.a, 0f, 1f) };
    }
}

/// <summary>A countdown whose flag, the game's own (<see cref="GameContext.AnimTimerRunning"/>), holds back the LAN table's queued messages while cards fly.</summary>
public sealed class AnimTimer : Component
{
    public float timeRemaining = 10;

    public void StartCountdown(float time)
    {
        timeRemaining = time;
        this.Game().AnimTimerRunning = true;
    }

    protected override void Update()
    {
        var game = this.Game();
        if (!game.AnimTimerRunning) return;
        if (timeRemaining > 0) timeRemaining -= Time.deltaTime;
        else
        {
            Debug.Log("Time has run out!");
            timeRemaining = 0;
            game.AnimTimerRunning = false;
        }
    }
}
