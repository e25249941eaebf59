using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>The network popup: host a table or join one, or go back to the menu.</summary>
public sealed class NetworkPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? nwConnPopupTitle, Description, StartBtnText, JoinBtnText, BackBtnText;
    public Button? startButton;
    /// <summary>The two ways to play with friends: on this network (the first builds' table) or online through a broker.</summary>
    public Button? lanModeButton, onlineModeButton;
    public bool online { get; private set; }
    public SoundManager? soundManager;
    public Animator? sceneTransitionAnim;

    private bool _filled, _leaving;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            // The LAN scene's load of the string table.
            Strings.Load();
            if (nwConnPopupTitle != null) nwConnPopupTitle.text = Strings.Get("play_with_frnds");
            ShowMode();
            if (StartBtnText != null) StartBtnText.text = Strings.Get("start");
            if (JoinBtnText != null) JoinBtnText.text = Strings.Get("join");
            if (BackBtnText != null) BackBtnText.text = Strings.Get("back");
        }
        if (startButton != null) startButton.interactable = true;
        soundManager?.playInfoPopupAppearSound();
    }

    public void BackBtnClickEvt() => Leave();

    /// <summary>Chooses where the friends play; Start and Join then host or join there.</summary>
    public void SetMode(bool onlineMode)
    {
        if (online != onlineMode) soundManager?.playBtnClickSound();
        online = onlineMode;
        ShowMode();
    }

    private void ShowMode()
    {
        if (Description != null)
            Description.text = online ? Strings.Get("online_dis") :
                Strings.Get("nw_con_popup_dis1") + "\n\n" + Strings.Get("nw_con_popup_dis2") + "\n\n" +
                Strings.Get("nw_con_popup_dis3") + "\n\n" + Strings.Get("nw_con_popup_dis4");
        // The chosen way is the filled tab; the other stands pale beside it.
        foreach (var (b, on) in new[] { (lanModeButton, !online), (onlineModeButton, online) })
            if (b?.GetComponent<Image>() is { } img) img.color = on ? Zabu.Scenes.Ui.Blue : Zabu.Scenes.Ui.Blue.WithAlpha(0.35f);
    }

    private void Leave()
    {
        if (_leaving || this.Game().SceneChange.inProgress) return;
        _leaving = true;
        LoadScene(GlobalData.MAIN_MENU_SCENE);
    }

    // On the scene, not on this popup: hiding the popup during the fade must not cancel the change.
    public void LoadScene(string scene) => this.Game().SceneChange.Start(sceneTransitionAnim, scene);
}

/// <summary>Shown on a joiner once connected, until its table starts; its Back leaves the host and opens the lobby afresh.</summary>
public sealed class ClientJoinStatusPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? Title, Description, BackBtnText;
    public SoundManager? soundManager;
    public Animator? sceneTransitionAnim;
    private bool _filled;

    /// <summary>A fresh LAN scene: this machine's connection and its waiting table go with the old one.</summary>
    public void BackBtnClickEvt()
    {
        if (!this.Game().SceneChange.inProgress && gameObject.scene is { } scene) this.Game().SceneChange.Start(sceneTransitionAnim, scene.name);
    }

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            if (Title != null) Title.text = Strings.Get("join_success");
            if (Description != null) Description.text = Strings.Get("wait_game_start");
            if (BackBtnText != null) BackBtnText.text = Strings.Get("back");
        }
        soundManager?.playConnSuccessPopupSound();
    }
}

/// <summary>
/// The one screen for every failed or lost connection. It names the cause where it is known;
/// for a lost connection it says what the first builds said. Where this machine's seat can be
/// had back, Rejoin stands beside the way back to the menu.
/// </summary>
public sealed class ClientConnErrorPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? Title, Description, MainMenuBtnText, RejoinBtnText;
    public Button? RejoinBtn;
    public GameObject? MainMenuBtn;
    public SoundManager? soundManager;
    public Animator? sceneTransitionAnim;
    private bool _leaving;

    /// <summary>Why the popup shows, whether Rejoin is offered, and how long a client knocks.</summary>
    public LanFailure cause { get; private set; }
    public bool canRejoin { get; private set; }
    private int _noAnswerSeconds = 5;

    private static readonly string[] Pieces =
    {
        "conn_fail_dis1", "\n\n", "conn_fail_dis2", "\n", "conn_fail_dis3", "\n", "conn_fail_dis4", "\n", "conn_fail_dis5", "\n",
        "conn_fail_dis6", "\n\n", "conn_fail_dis7", "\n", "conn_fail_dis8", "\n", "conn_fail_dis9", "\n", "conn_fail_dis10",
    };

    public void Prepare(LanFailure failure, bool rejoin, int noAnswerSeconds)
    {
        cause = failure;
        canRejoin = rejoin;
        _noAnswerSeconds = noAnswerSeconds;
        _retryAt = Time.time + RetryEvery;
        if (isActiveAndEnabled) Fill();
    }

    /// <summary>Seconds between the tries to get the seat back while the host is away.</summary>
    public const float RetryEvery = 3f;
    private double _retryAt;

    // While the host is away, Rejoin presses itself now and then: a host started again takes the game up.
    protected override void Update()
    {
        if (cause == LanFailure.HostAway && canRejoin && Time.time >= _retryAt) RejoinClickEvt();
    }

    protected override void OnEnable()
    {
        Fill();
        soundManager?.playConnLostPopupSound();
    }

    private void Fill()
    {
        if (Title != null) Title.text = Strings.Get("conn_fail");
        // The long list of the first builds reads from the left; a cause of a line or two stands in the middle.
        if (Description != null) Description.alignment = cause == LanFailure.Lost ? TextAlignment.Left : TextAlignment.Center;
        if (Description != null) Description.text = cause switch
        {
            LanFailure.CannotHost => Strings.Get("conn_err_cannot_host"),
            LanFailure.TableFull => Strings.Get("conn_err_full"),
            LanFailure.GameStarted => Strings.Get("conn_err_started"),
            LanFailure.NoHost => string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("conn_err_no_host"), _noAnswerSeconds),
            LanFailure.SeatBusy => Strings.Get("conn_err_seat_busy"),
            LanFailure.HostLeft => Strings.Get("conn_err_host_left"),
            LanFailure.Replaced => Strings.Get("conn_err_replaced"),
            LanFailure.HostAway => Strings.Get("conn_err_host_away"),
            LanFailure.NoBroker => string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("conn_err_no_broker"), _noAnswerSeconds),
            LanFailure.NoTable => string.Format(System.Globalization.CultureInfo.InvariantCulture, Strings.Get("conn_err_no_table"), _noAnswerSeconds),
            LanFailure.BrokerLost => Strings.Get(canRejoin ? "conn_err_broker_lost" : "conn_err_broker_lost_host"),
            _ => string.Concat(Pieces.Select(p => p.StartsWith('\n') ? p : Strings.Get(p))),
        };
        if (MainMenuBtnText != null) MainMenuBtnText.text = Strings.Get("back_to_main");
        if (RejoinBtnText != null) RejoinBtnText.text = Strings.Get("rejoin");
        RejoinBtn?.gameObject.SetActive(canRejoin);
        if (MainMenuBtn != null) MainMenuBtn.rect.anchoredPosition = MainMenuBtn.rect.anchoredPosition with { X = canRejoin ? -300 : 0 };
    }

    public void BackToMainClickEvt()
    {
        if (_leaving || this.Game().SceneChange.inProgress) return;
        _leaving = true;
        LoadScene(GlobalData.MAIN_MENU_SCENE);
    }

    /// <summary>The LAN scene again, joining the same code at once; the host gives the seat back to its token.</summary>
    public void RejoinClickEvt()
    {
        if (_leaving || !canRejoin) return;
        _leaving = true;
        this.Game().RejoinCode = this.Game().LastJoinCode;
        LoadScene(GlobalData.MULTI_PLAYER_SCENE);
    }

    public void LoadScene(string scene) => this.Game().SceneChange.Start(sceneTransitionAnim, scene);
}
