using System.Numerics;
using Zabu.Ai;
using Zabu.Engine;
using Zabu.Table;

namespace Zabu.Frontend;

/// <summary>
/// The options popup of the main menu: which kind of computer players sit at the table (key
/// "6"), how fast the table plays (key "8"), whether a deal's result goes on by itself (key
/// "9"), and the music's and the sound effects' levels (keys "10" and "11", heard at once). Each
/// choice is stored at once; the next table reads it when it starts.
/// </summary>
public sealed class OptionsPopupScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public Label? Title, PlayersLbl, ClassicName, ClassicDis, ExpertName, ExpertDis, CloseBtnTxt;
    public Image? ClassicFace, ExpertFace;
    public Label? SpeedLbl, AutoContinueLbl, MusicLbl, EffectsLbl, BrokersLbl;
    /// <summary>The online brokers (key "13"): empty for the well-known public ones.</summary>
    public InputField? brokersField;
    /// <summary>The speed choices, slow, normal and fast.</summary>
    public readonly Image?[] SpeedFaces = new Image?[3];
    public readonly Label?[] SpeedNames = new Label?[3];
    public Image? AutoContinueFace;
    public Image? AutoContinueKnob;
    public SoundManager? soundManager;
    /// <summary>At a table: the kind of computer players stays as the game under way has it, and a line says when it is chosen.</summary>
    public bool kindLocked;
    public Button? ClassicBtn, ExpertBtn;
    public Label? KindLockedTxt;
    /// <summary>Told of a new speed or automatic continue at once, so the table under way plays by it.</summary>
    public Action<GameSpeed>? speedChanged;
    public Action<bool>? autoContinueChanged;

    public static readonly Color Chosen = Color.FromBytes(30, 110, 70);
    public static readonly Color NotChosen = Color.FromBytes(250, 244, 228);
    public static readonly Color ChosenText = Color.FromBytes(250, 244, 228);
    public static readonly Color NotChosenText = Color.FromBytes(40, 36, 32);

    private static readonly GameSpeed[] Speeds = { GameSpeed.Slow, GameSpeed.Normal, GameSpeed.Fast };

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupAppearSound();
        Set(Title, "options_title");
        Set(PlayersLbl, "options_players");
        Set(ClassicName, "options_classic");
        Set(ClassicDis, "options_classic_dis");
        Set(ExpertName, "options_expert");
        Set(ExpertDis, "options_expert_dis");
        Set(CloseBtnTxt, "options_close");
        Set(SpeedLbl, "options_speed");
        for (int i = 0; i < 3; i++) Set(SpeedNames[i], PaceSetting.NameKey(Speeds[i]));
        Set(AutoContinueLbl, "options_auto_continue");
        Set(MusicLbl, "options_music");
        Set(EffectsLbl, "options_effects");
        Set(BrokersLbl, "opt_brokers");
        if (brokersField != null)
        {
            if (!_brokersWired) { _brokersWired = true; brokersField.onValueChanged += StoreBrokers; }
            brokersField.text = this.Game().host.Settings.GetString(PlayerPrefs.Key(StoredKeys.OnlineBrokers));
        }
        if (ClassicBtn != null) ClassicBtn.interactable = !kindLocked;
        if (ExpertBtn != null) ExpertBtn.interactable = !kindLocked;
        if (KindLockedTxt != null) KindLockedTxt.text = kindLocked ? Strings.Get("options_kind_between_games") : "";
        ShowChoice(ComputerPlayersSetting.Read());
        ShowSpeed(PaceSetting.ReadSpeed());
        ShowAutoContinue(PaceSetting.ReadAutoContinue());
    }

    private bool _brokersWired;

    // Stored as typed, so nothing is lost between keystrokes; an empty field goes back to the public brokers.
    private void StoreBrokers(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            if (PlayerPrefs.HasKey(StoredKeys.OnlineBrokers)) PlayerPrefs.DeleteKey(StoredKeys.OnlineBrokers);
        }
        else PlayerPrefs.SetString(StoredKeys.OnlineBrokers, text.Trim());
    }

    public void ClassicClickEvt() => Choose(ComputerKind.Classic);

    public void ExpertClickEvt() => Choose(ComputerKind.Expert);

    public void SlowClickEvt() => ChooseSpeed(GameSpeed.Slow);
    public void NormalClickEvt() => ChooseSpeed(GameSpeed.Normal);
    public void FastClickEvt() => ChooseSpeed(GameSpeed.Fast);

    public void AutoContinueClickEvt()
    {
        bool on = !PaceSetting.ReadAutoContinue();
        PaceSetting.WriteAutoContinue(on);
        ShowAutoContinue(on);
        autoContinueChanged?.Invoke(on);
    }

    private void Choose(ComputerKind kind)
    {
        if (kindLocked) return;
        ComputerPlayersSetting.Write(kind);
        ShowChoice(kind);
    }

    private void ChooseSpeed(GameSpeed speed)
    {
        PaceSetting.WriteSpeed(speed);
        ShowSpeed(speed);
        speedChanged?.Invoke(speed);
    }

    /// <summary>The chosen kind's panel is filled green with light text; the other stays cream.</summary>
    private void ShowChoice(ComputerKind kind)
    {
        bool expert = kind == ComputerKind.Expert;
        Paint(ClassicFace, ClassicName, ClassicDis, !expert);
        Paint(ExpertFace, ExpertName, ExpertDis, expert);
    }

    private void ShowSpeed(GameSpeed speed)
    {
        for (int i = 0; i < 3; i++) Paint(SpeedFaces[i], SpeedNames[i], null, Speeds[i] == speed);
    }

    /// <summary>On: the switch filled green with its knob to the right; off: cream, knob to the left.</summary>
    private void ShowAutoContinue(bool on)
    {
        if (AutoContinueFace != null) AutoContinueFace.color = on ? Chosen : NotChosen;
        if (AutoContinueKnob == null) return;
        AutoContinueKnob.transform.anchoredPosition = new Vector2(on ? 88 : 32, 0);
        AutoContinueKnob.color = on ? ChosenText : Chosen;
    }

    private static void Paint(Image? face, Label? name, Label? dis, bool chosen)
    {
        if (face != null) face.color = chosen ? Chosen : NotChosen;
        if (name != null) name.color = chosen ? ChosenText : NotChosenText;
        if (dis != null) dis.color = chosen ? ChosenText : NotChosenText;
    }

    private void Set(Label? l, string key) { if (l != null) l.text = Strings.Get(key); }
}
