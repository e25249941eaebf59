using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>A popup with one text filled when first shown and the waiting-for-trumps sound for as long as it shows.</summary>
public abstract class WaitingSoundPopup : Component
{
    private StringTable Strings => this.Game().Strings;

    public SoundManager? soundManager;
    private bool _filled;

    protected abstract Label? TextLabel { get; }
    protected abstract string TextKey { get; }

    protected override void OnEnable()
    {
        if (!_filled) { _filled = true; if (TextLabel != null) TextLabel.text = Strings.Get(TextKey); }
        soundManager?.playWaitForTrumpsSound();
    }

    // A popup counts as hidden when it stops being active: at the end of its hide animation.
    protected override void OnDisable() => soundManager?.stopWaitForTrumpsSound();
}

/// <summary>The trump choice popup.</summary>
public sealed class TrumpPopup : WaitingSoundPopup
{
    public Label? Title;
    protected override Label? TextLabel => Title;
    protected override string TextKey => "choose_trumbs";
}

/// <summary>Shown at the LAN table while another player chooses trumps.</summary>
public sealed class TrumpWaitingPopup : WaitingSoundPopup
{
    public Label? waitingText;
    protected override Label? TextLabel => waitingText;
    protected override string TextKey => "wait_till_trumbs";
}

/// <summary>The leave-game confirmation.</summary>
public sealed class LeaveGameConfPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? Title, YesBtnText, NoBtnText;
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            if (Title != null) Title.text = Strings.Get("do_u_want_to_leave_game");
            if (YesBtnText != null) YesBtnText.text = Strings.Get("yes");
            if (NoBtnText != null) NoBtnText.text = Strings.Get("no");
        }
        soundManager?.playInfoPopupAppearSound();
    }
}

/// <summary>The single-player deal result popup's own part: its continue caption.</summary>
public sealed class SpRoundResultPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? buttonTxt, reviewTxt;
    /// <summary>The table whose last deal's review is worked out while this popup shows; its button says so until it is ready.</summary>
    public Zabu.Table.GamePlayBase? table;

    protected override void Awake()
    {
        if (buttonTxt != null) buttonTxt.text = Strings.Get("continue");
        if (reviewTxt != null) reviewTxt.text = Strings.Get("review_btn");
    }

    protected override void Update()
    {
        if (reviewTxt == null || table?.reviews == null || table.dealLog.Count == 0 || !table.dealLog[^1].IsComplete) return;
        var deal = table.dealLog[^1];
        bool ready = table.reviews.Seat(deal).IsCompleted && table.reviews.Open(deal).IsCompleted;
        string text = Strings.Get(ready ? "review_btn" : "review_btn_working");
        if (reviewTxt.text != text) reviewTxt.text = text;
    }
}
