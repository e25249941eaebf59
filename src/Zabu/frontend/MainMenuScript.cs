using Zabu.Multiplayer.Lan;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Rules;

namespace Zabu.Frontend;

/// <summary>The main menu: language on first run, then logo, mode buttons, sound switch and music.</summary>
public sealed class MainMenuScript : Component
{
    public Animator? sceneTransitionAnim;
    public SoundManager? soundManager;
    /// <summary>The logo in each language's script, by language code; the English one for any other stored value.</summary>
    public Dictionary<string, GameObject> zabuLogos = new(StringComparer.Ordinal);
    public Label? singleplayBtnText, multiplayBtnText, aboutBtnText, continueGameBtnText;
    /// <summary>"Continue the game": shown while a single-player game was left unfinished.</summary>
    public GameObject? continueGameBtn;
    public GameObject? popupBg;
    public GameObject? languagePopup;
    /// <summary>Closes the language popup opened from the globe; on the first run there is nothing to go back to.</summary>
    public GameObject? languagePopupCloseBtn;
    public GameObject? playerProfilePopup;
    public Image? soundBtn;
    /// <summary>The menu's own controls, shown once a language is known.</summary>
    public GameObject? menuContent;

    public const string SoundOnDark = "Images/Buttons/SoundOnBtn_Dark", SoundOffDark = "Images/Buttons/SoundOffBtn_Dark";

    protected override void Start()
    {
        bool firstRun = !PlayerPrefs.HasKey(StoredKeys.Language);
        languagePopupCloseBtn?.SetActive(!firstRun);
        if (firstRun)
        {
            menuContent?.SetActive(false);
            popupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
            languagePopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
            return;
        }
        menuContent?.SetActive(true);
        var game = this.Game();
        game.Strings.Load();
        var lang = PlayerPrefs.GetString(StoredKeys.Language);
        var shown = Languages.OrEnglish(lang).code;
        foreach (var (code, logo) in zabuLogos) logo.SetActive(code == shown);
        var font = Fonts.For(lang);
        SetButtonLabel(singleplayBtnText, font, "singleplay");
        SetButtonLabel(multiplayBtnText, font, "multiplay");
        SetButtonLabel(aboutBtnText, font, "about");
        // The menu's one continue button: the single-player game left unfinished, else the network
        // game this machine hosted and was stopped in.
        // game this machine hosted and was stopped in, else the seat this machine holds in another's.
        _savedGame = SavedGame.Load();
        bool saved = _savedGame != null;
        _continuesNetworkGame = !saved && KeptNetworkGame.Exists(game.host);
        _rejoinCode = saved || _continuesNetworkGame ? "" : LanRejoin.StoredCode(game.host.Settings);
        SetButtonLabel(continueGameBtnText, font, _continuesNetworkGame ? "continue_network_game" : _rejoinCode.Length > 0 ? "rejoin_network_game" : "continue_game");
        continueGameBtn?.SetActive(saved || _continuesNetworkGame || _rejoinCode.Length > 0);
        bool on = SoundSetting.ReadAtStart();
        soundBtn?.SetSprite(on ? SoundOnDark : SoundOffDark);
        soundManager?.playMainMenuBgSound();
    }

    private void SetButtonLabel(Label? label, FontAsset font, string key)
    {
        if (label == null) return;
        label.font = font;
        label.text = this.Game().Strings.Get(key);
    }

    /// <summary>
    /// The back key closes the topmost popup first and quits only from the bare menu, or from the
    /// first run's language popup, which has no menu behind it. Once a scene change has begun the
    /// menu is on its way out and the key waits for the next scene.
    /// </summary>
    protected override void Update()
    {
        if (this.Game().SceneChange.inProgress || !Input.TakeKeyDown(KeyCode.Escape)) return;
        bool firstRun = !PlayerPrefs.HasKey(StoredKeys.Language);
        if (!firstRun && gameObject.scene is { } scene && BackKey.CloseTopmostPopup(scene)) return;
        // Come back from another screen, a quick second press of the key that left it is not yet
        // a wish to quit: the player would lose the screen just left (a finished game's summary).
        if (GameHost.Current is { SceneLoads: > 1 } && Time.unscaledTime - _shownAt < QuitSettleSeconds) return;
        Application.Quit();
    }

    /// <summary>The menu's main control: continuing the game left, when there is one, else a new single-player game; null elsewhere.</summary>
    public static Button? MainButton(Scene scene)
    {
        if (scene.name != GlobalData.MAIN_MENU_SCENE || scene.Find("SafeArea/Menu") is not { activeInHierarchy: true } menu) return null;
        var go = menu.Find("ContinueGameBtn") is { activeSelf: true } cont ? cont : menu.Find("SinglePlayerBtn");
        return go?.GetComponent<Button>();
    }

    /// <summary>How long after the menu comes back from another screen the back key does not yet quit.</summary>
    public const double QuitSettleSeconds = 1.0;
    private double _shownAt;

    protected override void Awake() => _shownAt = Time.unscaledTime;

    private bool _continuesNetworkGame;
    private string _rejoinCode = "";

    /// <summary>Takes the game left unfinished up again: at the single-player table, or hosting the kept network game.</summary>
    public void ContinueGameClickEvt()
    {
        if (_continuesNetworkGame)
        {
            this.Game().ContinueNetworkGame = true;
            LoadScene(GlobalData.MULTI_PLAYER_SCENE);
            return;
        }
        if (_rejoinCode.Length > 0)
        {
            // As the error popup's Rejoin does: the LAN scene joins the code at once, the token asks for the seat.
            this.Game().RejoinCode = _rejoinCode;
            this.Game().LastJoinCode = _rejoinCode;
            LoadScene(GlobalData.MULTI_PLAYER_SCENE);
            return;
        }
        this.Game().ContinueAsked = true;
        LoadScene(GlobalData.SINGLE_PLAYER_SCENE);
    }

    public void SinglePlayerClickEvt()
    {
        // A new game would take the kept one's place: the player is asked first.
        if (_savedGame != null && keptGamePopup != null && PlayerPrefs.HasKey(StoredKeys.PlayerName) && PlayerPrefs.HasKey(StoredKeys.ProfilePicID))
        {
            if (keptGameQuestionTxt != null)
                keptGameQuestionTxt.text = KeptGameQuestion(this.Game().Strings, _savedGame.dealNumber, _savedGame.ourTeamPoints, _savedGame.otherTeamPoints);
            keptGamePopup.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
            popupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
            return;
        }
        ModeClick(GlobalData.SINGLE_PLAYER_SCENE, p => p.SetStartSinglePlayerAfterSave());
    }

    /// <summary>"Abandon the game you left at deal 5, 6–3?" in the language shown.</summary>
    public static string KeptGameQuestion(StringTable strings, int deal, int ours, int theirs) =>
        strings.Get("kept_game_question").Replace("{0}", Num(deal), StringComparison.Ordinal)
            .Replace("{1}", Num(ours), StringComparison.Ordinal).Replace("{2}", Num(theirs), StringComparison.Ordinal);

    private static string Num(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The question before a new single-player game replaces the kept one, and its text.</summary>
    public GameObject? keptGamePopup;
    public Label? keptGameQuestionTxt;
    private Table.TableSnapshot? _savedGame;

    /// <summary>The kept game is given up on purpose: a new game starts in its place.</summary>
    public void KeptGameNewClickEvt()
    {
        SavedGame.Discard();
        _savedGame = null;
        LoadScene(GlobalData.SINGLE_PLAYER_SCENE);
    }

    public void MultiPlayerClickEvt() => ModeClick(GlobalData.MULTI_PLAYER_SCENE, p => p.SetStartMultiPlayerAfterSave());

    private void ModeClick(string scene, Action<PlayerProfilePopupScript> setFlag)
    {
        if (PlayerPrefs.HasKey(StoredKeys.PlayerName) && PlayerPrefs.HasKey(StoredKeys.ProfilePicID))
        {
            LoadScene(scene);
            return;
        }
        playerProfilePopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
        popupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
        var popup = playerProfilePopup?.GetComponent<PlayerProfilePopupScript>();
        if (popup != null) setFlag(popup);
    }

    /// <summary>Opens the profile popup to change name or picture; saving then simply closes it.</summary>
    public void ProfileBtnClickEvt()
    {
        playerProfilePopup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
        popupBg?.GetComponent<PopupBgShowHideAnim>()?.StartShowAnim();
    }

    public void SoundBtnClickEvt()
    {
        bool on = SoundSetting.Toggle();
        soundBtn?.SetSprite(on ? SoundOnDark : SoundOffDark);
        if (on) soundManager?.playMainMenuBgSound();
        else soundManager?.stopMainMenuBgSound();
    }

    public void LanguageBtnClkEvt() => LoadScene(GlobalData.MAIN_MENU_SCENE);

    public void DeleteLanguage() => PlayerPrefs.DeleteAll();

    public void DeletePlayer()
    {
        PlayerPrefs.DeleteKey(StoredKeys.PlayerName);
        PlayerPrefs.DeleteKey(StoredKeys.ProfilePicID);
    }

    public void PrintPlayer() =>
        Debug.Log($"player name: {PlayerPrefs.GetString(StoredKeys.PlayerName)}, picture: {PlayerPrefs.GetInt(StoredKeys.ProfilePicID)}");

    public void LoadScene(string scene) => this.Game().SceneChange.Start(sceneTransitionAnim, scene);
}

/// <summary>The language popup's own part: its cue each time it appears.</summary>
public sealed class LanguagePopupScript : Component
{
    public SoundManager? soundManager;
    protected override void OnEnable() => soundManager?.playInfoPopupAppearSound();
}

/// <summary>Shows the stored profile picture, or the empty silhouette while none is stored, and follows a change.</summary>
public sealed class StoredProfilePicture : Component
{
    public Image? image;
    private int _shown = -1;

    // Also at the start, so the menu's first frame is prepared with the picture in place.
    protected override void Start() => Refresh();
    protected override void Update() => Refresh();

    private void Refresh()
    {
        int id = PlayerPrefs.HasKey(StoredKeys.ProfilePicID) ? PlayerPrefs.GetInt(StoredKeys.ProfilePicID) : 0;
        if (id == _shown || image == null) return;
        _shown = id;
        image.SetSprite(id > 0 ? "Images/ProfPics/" + id : "Images/ProfPics/ProfPic");
    }
}
