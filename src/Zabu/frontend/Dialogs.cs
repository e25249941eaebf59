using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The trump choice popup: its title once, and the waiting sound for as long as it shows.</summary>
public sealed class TrumpPopup : Component
{
    public Label? Title;
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled) { _filled = true; if (Title != null) Title.text = LanguageManagerScript.Get("choose_trumbs"); }
        soundManager?.playWaitForTrumpsSound();
    }

    protected override void OnDisable() => soundManager?.stopWaitForTrumpsSound();
}

/// <summary>Shown at the LAN table while another player chooses trumps.</summary>
public sealed class TrumbWaitingPopup : Component
{
    public Label? waitingText;
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled) { _filled = true; if (waitingText != null) waitingText.text = LanguageManagerScript.Get("wait_till_trumbs"); }
        soundManager?.playWaitForTrumpsSound();
    }

    protected override void OnDisable() => soundManager?.stopWaitForTrumpsSound();
}

/// <summary>The leave-game confirmation.</summary>
public sealed class LeaveGameConfPopupScript : Component
{
    public Label? Title, YesBtnText, NoBtnText;
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            if (Title != null) Title.text = LanguageManagerScript.Get("do_u_want_to_leave_game");
            if (YesBtnText != null) YesBtnText.text = LanguageManagerScript.Get("yes");
            if (NoBtnText != null) NoBtnText.text = LanguageManagerScript.Get("no");
        }
        soundManager?.playInfoPopupApperSound();
    }
}

/// <summary>The single-player deal result popup's own part: its continue caption.</summary>
public sealed class SpRoundResultPopupScript : Component
{
    public Label? buttonTxt;
    protected override void Awake()
    {
        if (buttonTxt != null) buttonTxt.text = LanguageManagerScript.Get("continue");
    }
}

/// <summary>The LAN deal result popup has nothing of its own to do.</summary>
public sealed class RoundResultPopupScript : Component { }
