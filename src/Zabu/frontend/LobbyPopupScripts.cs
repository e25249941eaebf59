using Zabu.Engine;
using Zabu.Frontend;

namespace Zabu.Multiplayer.Lan;

/// <summary>The network popup: host a table or join one, or go back to the menu.</summary>
public sealed class NetworkPopupScript : Component
{
    public Label? nwConnPopupTitle, Discription, StartBtnText, JoinBtnText, BackBtnText;
    public Button? startButton;
    public SoundManager? soundManager;
    public Animator? sceneTransisionAnim;

    private bool _filled, _leaving;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            // The LAN scene's load of the string table.
            LanguageManagerScript.LoadLanguageStrings();
            if (nwConnPopupTitle != null) nwConnPopupTitle.text = LanguageManagerScript.Get("play_with_frnds");
            if (Discription != null)
                Discription.text = LanguageManagerScript.Get("nw_con_popup_dis1") + "\n\n" + LanguageManagerScript.Get("nw_con_popup_dis2") + "\n\n" +
                    LanguageManagerScript.Get("nw_con_popup_dis3") + "\n\n" + LanguageManagerScript.Get("nw_con_popup_dis4");
            if (StartBtnText != null) StartBtnText.text = LanguageManagerScript.Get("start");
            if (JoinBtnText != null) JoinBtnText.text = LanguageManagerScript.Get("join");
            if (BackBtnText != null) BackBtnText.text = LanguageManagerScript.Get("back");
        }
        if (startButton != null) startButton.interactable = true;
        soundManager?.playInfoPopupApperSound();
    }

    public void BackBtnClickEvt() => Leave();

    // The back key counts while held; one change of scene is enough however long it is held.
    protected override void Update()
    {
        if (Input.GetKey(KeyCode.Escape)) Leave();
    }

    private void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        LoadScene(GlobalData.MAIN_MENU_SCENE);
    }

    public void LoadScene(string scene) => StartCoroutine(SceneChange.Routine(sceneTransisionAnim, scene));
}

/// <summary>Shown on a joiner once connected, until the table hides it at the game's first trump.</summary>
public sealed class ClientJoinStatusPopupScript : Component
{
    public Label? Title, Discription;
    public SoundManager? soundManager;
    private bool _filled;

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            if (Title != null) Title.text = LanguageManagerScript.Get("join_success");
            if (Discription != null) Discription.text = LanguageManagerScript.Get("wait_game_start");
        }
        soundManager?.playConnSuccessPopupSound();
    }
}

/// <summary>The one screen for every failed or lost connection; its only way on is the main menu.</summary>
public sealed class ClientConnErrorPopupScript : Component
{
    public Label? Title, Discription, MainMenuBtnText;
    public SoundManager? soundManager;
    public Animator? sceneTransisionAnim;
    private bool _filled, _leaving;

    private static readonly string[] Pieces =
    {
        "conn_fail_dis1", "\n\n", "conn_fail_dis2", "\n", "conn_fail_dis3", "\n", "conn_fail_dis4", "\n", "conn_fail_dis5", "\n",
        "conn_fail_dis6", "\n\n", "conn_fail_dis7", "\n", "conn_fail_dis8", "\n", "conn_fail_dis9", "\n", "conn_fail_dis10",
    };

    protected override void OnEnable()
    {
        if (!_filled)
        {
            _filled = true;
            if (Title != null) Title.text = LanguageManagerScript.Get("conn_fail");
            if (Discription != null) Discription.text = string.Concat(Pieces.Select(p => p.StartsWith('\n') ? p : LanguageManagerScript.Get(p)));
            if (MainMenuBtnText != null) MainMenuBtnText.text = LanguageManagerScript.Get("back_to_main");
        }
        soundManager?.playConnLostPopupSound();
    }

    public void BackToMainClickEvt()
    {
        if (_leaving) return;
        _leaving = true;
        LoadScene(GlobalData.MAIN_MENU_SCENE);
    }

    public void LoadScene(string scene) => StartCoroutine(SceneChange.Routine(sceneTransisionAnim, scene));
}
