using Zabu.Ai;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// The options popup of the main menu: which kind of computer players sit at the table. The
/// choice is stored at once (key "6"); the next table reads it when it starts.
/// </summary>
public sealed class OptionsPopupScript : Component
{
    public Label? Title, PlayersLbl, ClassicName, ClassicDis, ExpertName, ExpertDis, CloseBtnTxt;
    public Image? ClassicFace, ExpertFace;
    public SoundManager? soundManager;

    public static readonly Color Chosen = Color.FromBytes(30, 110, 70);
    public static readonly Color NotChosen = Color.FromBytes(250, 244, 228);
    public static readonly Color ChosenText = Color.FromBytes(250, 244, 228);
    public static readonly Color NotChosenText = Color.FromBytes(40, 36, 32);

    protected override void OnEnable()
    {
        soundManager?.playInfoPopupApperSound();
        Set(Title, "options_title");
        Set(PlayersLbl, "options_players");
        Set(ClassicName, "options_classic");
        Set(ClassicDis, "options_classic_dis");
        Set(ExpertName, "options_expert");
        Set(ExpertDis, "options_expert_dis");
        Set(CloseBtnTxt, "options_close");
        ShowChoice(ComputerPlayersSetting.Read());
    }

    public void ClassicClickEvt() => Choose(ComputerKind.Classic);

    public void ExpertClickEvt() => Choose(ComputerKind.Expert);

    private void Choose(ComputerKind kind)
    {
        ComputerPlayersSetting.Write(kind);
        ShowChoice(kind);
    }

    /// <summary>The chosen kind's panel is filled green with light text; the other stays cream.</summary>
    private void ShowChoice(ComputerKind kind)
    {
        bool expert = kind == ComputerKind.Expert;
        Paint(ClassicFace, ClassicName, ClassicDis, !expert);
        Paint(ExpertFace, ExpertName, ExpertDis, expert);
    }

    private static void Paint(Image? face, Label? name, Label? dis, bool chosen)
    {
        if (face != null) face.color = chosen ? Chosen : NotChosen;
        if (name != null) name.color = chosen ? ChosenText : NotChosenText;
        if (dis != null) dis.color = chosen ? ChosenText : NotChosenText;
    }

    private static void Set(Label? l, string key) { if (l != null) l.text = LanguageManagerScript.Get(key); }
}
