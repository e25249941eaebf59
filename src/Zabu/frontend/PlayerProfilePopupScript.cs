using System.Collections;
using Zabu.Effects;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>The profile popup: a name and a picture are needed before either table opens.</summary>
public sealed class PlayerProfilePopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public static readonly Color HighlightColor = new(1f, 0.9490196f, 0.5058824f, 1f);
    public static readonly Color PlainColor = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);

    /// <summary>The name as last edited in the field; null until edited in this scene.</summary>
    public string? PlayerName { get; set; }
    public int ProfPicID { get; set; }

    public Animator? sceneTransitionAnim;
    public Label? Title, NameLbl, ProfPicLbl, SaveBtnTxt, BackBtnTxt, ValidationTxt;
    public Label? PlayerNameMainTxt, PlayerNameHintTxt;
    public InputField? nameField;
    public List<Image> ProfilePicButtons = new();
    public GameObject? PopupBg, ProfilePopup;
    public SoundManager? soundManager;
    public bool startSinglePlayerAfterSave, startMultiPlayerAfterSave;

    public const float NameFillDelay = 1f;

    protected override void Awake()
    {
        if (nameField != null) nameField.onValueChanged += NameEdited;
        // The empty field's hint, as designed into the popup.
        if (PlayerNameHintTxt != null && PlayerNameHintTxt.text.Length == 0) PlayerNameHintTxt.text = Strings.Get("enter_your_name");
    }

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        SetText(Title, "player_profile");
        SetText(NameLbl, "name");
        SetText(ProfPicLbl, "profile_pic");
        SetText(SaveBtnTxt, "save");
        SetText(BackBtnTxt, "back");
        if (ValidationTxt != null) ValidationTxt.text = "";
        StartCoroutine(CaretInName());
        if (!PlayerPrefs.HasKey(StoredKeys.ProfilePicID)) return;
        StartCoroutine(FillNameLater());
        ProfPicID = PlayerPrefs.GetInt(StoredKeys.ProfilePicID);
        Tint(ProfPicID, HighlightColor);
    }

    private void NameEdited(string v)
    {
        PlayerName = v;
        // The red hint has done its job once there is a name to save.
        if (ValidationTxt != null && v.Trim().Length > 0 && ValidationTxt.text == Strings.Get("enter_your_name")) ValidationTxt.text = "";
    }

    private void SetText(Label? label, string key)
    {
        if (label != null) label.text = Strings.Get(key);
    }

    /// <summary>The name is what the popup asks first: its field has the caret once the popup is up, the keyboard on it.</summary>
    private IEnumerator CaretInName()
    {
        yield return null;
        if (nameField is { isActiveAndEnabled: true } && GameHost.Current is { } host) host.Keyboard.Focus(nameField);
    }

    private IEnumerator FillNameLater()
    {
        yield return new WaitForSeconds(NameFillDelay);
        if (PlayerPrefs.HasKey(StoredKeys.PlayerName))
        {
            // A name typed in the meantime is the player's newer wish and stays.
            if (PlayerName != null) yield break;
            var stored = PlayerPrefs.GetString(StoredKeys.PlayerName);
            if (nameField != null) nameField.text = stored;
            else if (PlayerNameMainTxt != null) PlayerNameMainTxt.text = stored;
            // The name shown counts as given: a player changing only the picture need not retype it.
            PlayerName = stored;
        }
        else if (PlayerNameHintTxt != null) PlayerNameHintTxt.text = Strings.Get("enter_your_name");
    }

    private void Tint(int picId, Color c)
    {
        if (picId >= 1 && picId <= ProfilePicButtons.Count) ProfilePicButtons[picId - 1].color = c;
    }

    public void ProfPicClickEvt(int NewProfPicID)
    {
        if (ProfPicID != 0) Tint(ProfPicID, PlainColor);
        Tint(NewProfPicID, HighlightColor);
        ProfPicID = NewProfPicID;
    }

    public void Save()
    {
        if (PlayerName == null || PlayerName.Trim().Length == 0)
        {
            SetText(ValidationTxt, "enter_your_name");
            return;
        }
        if (ProfPicID <= 0)
        {
            SetText(ValidationTxt, "select_profile_pic");
            return;
        }
        PlayerPrefs.SetString(StoredKeys.PlayerName, PlayerName);
        PlayerPrefs.SetInt(StoredKeys.ProfilePicID, ProfPicID);
        if (startMultiPlayerAfterSave)
        {
            startMultiPlayerAfterSave = false;
            LoadScene(GlobalData.MULTI_PLAYER_SCENE);
        }
        else if (startSinglePlayerAfterSave)
        {
            startSinglePlayerAfterSave = false;
            LoadScene(GlobalData.SINGLE_PLAYER_SCENE);
        }
        else
        {
            PopupBg?.GetComponent<PopupBgShowHideAnim>()?.StartHideAnim();
            ProfilePopup?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        }
    }

    /// <summary>
    /// Cancels the edit: the picture's mark goes, and the name field shows the stored name again
    /// (or nothing), so neither a reopening nor a later save brings back what was discarded.
    /// </summary>
    public void Back()
    {
        if (ProfPicID != 0) Tint(ProfPicID, PlainColor);
        bool stored = PlayerPrefs.HasKey(StoredKeys.PlayerName);
        string name = stored ? PlayerPrefs.GetString(StoredKeys.PlayerName) : "";
        if (nameField != null) nameField.text = name;
        else if (PlayerNameMainTxt != null) PlayerNameMainTxt.text = name;
        // The stored name shown counts as given, as when the popup fills it in itself.
        PlayerName = stored ? name : null;
    }

    public void SetStartSinglePlayerAfterSave() => startSinglePlayerAfterSave = true;
    public void SetStartMultiPlayerAfterSave() => startMultiPlayerAfterSave = true;

    public void LoadScene(string scene) => this.Game().SceneChange.Start(sceneTransitionAnim, scene);
}
