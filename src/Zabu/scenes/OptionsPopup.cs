using System.Numerics;
using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>
/// The options of the main menu, in two columns: the kind of computer players on the left; the
/// table's speed and whether the deal result goes on by itself on the right.
/// </summary>
public static class OptionsPopup
{
    public const float Width = 1700, Height = 1000, ColumnX = 410, ColumnW = 760, ChoiceH = 250;

    public static GameObject Build(GameObject root, SoundManager sound, GameObject popupBg) =>
        Build(root, sound, p => { Hide(p); HideBg(popupBg); }, atTable: false);

    /// <summary>
    /// The options popup; close hides it as the scene decides. At a table the kind of computer
    /// players is shown but not chosen: the game under way keeps the players it has.
    /// </summary>
    public static GameObject Build(GameObject root, SoundManager sound, Action<GameObject> close, bool atTable)
    {
        // At a table a little shorter and lower, clear of the controls in its top corner that stay above popups.
        float height = atTable ? Height - 80 : Height;
        var popup = Popup(root, "OptionsPopup", Width, height);
        if (atTable) popup.rect.Place(0.5f, 0.5f, 0, -70, Width, height);
        var s = new OptionsPopupScript { soundManager = sound, kindLocked = atTable };
        Picture(At(popup, "Icon", 0, 1, 90, -85, 90, 90), "Images/Icons/Options", Accent, preserveAspect: true);
        s.Title = StyledText(At(popup, "Title", 0.5f, 1, 0, -85, 900, 100), "Text", 60, Accent, bold: true);

        s.PlayersLbl = Caption(popup, "PlayersLbl", -ColumnX, -190);
        (s.ClassicFace, s.ClassicName, s.ClassicDis) = Choice(popup, "ClassicBtn", -360, s.ClassicClickEvt);
        (s.ExpertFace, s.ExpertName, s.ExpertDis) = Choice(popup, "ExpertBtn", -625, s.ExpertClickEvt);
        s.ClassicBtn = popup.Find("ClassicBtn")!.GetComponent<Button>();
        s.ExpertBtn = popup.Find("ExpertBtn")!.GetComponent<Button>();

        // At a table the brokers do not matter (the game under way has met its players already): a
        // line there says why the kind of computer players cannot be chosen instead.
        if (atTable) s.KindLockedTxt = StyledText(At(popup, "KindLocked", 0.5f, 1, -ColumnX, -762, ColumnW, 80), "Text", 32, Ink);
        else
        {
            // Where online tables meet: the brokers, one address after another; empty for the public ones.
            s.BrokersLbl = Caption(popup, "BrokersLbl", -ColumnX, -746);
            var field = At(popup, "BrokersField", 0.5f, 1, -ColumnX, -824, ColumnW, 72);
            Fill(Stretch(field, "Border", -3), new Color(0.55f, 0.5f, 0.42f, 0.6f), 20);
            Fill(Stretch(field, "Face"), Color.white, 18, raycast: true);
            var typed = Text(Stretch(field, "Text", 18), "", 26, Ink, TextAlignment.Left, wrap: false, font: Fonts.English);
            // The hint names the first public broker: the whole list is longer than the field.
            var hint = Text(Stretch(field, "Hint", 18), Engine.Net.Online.BrokerAddress.DefaultList.Split(' ')[0] + " …", 24, new Color(0.5f, 0.5f, 0.5f, 1), TextAlignment.Left, wrap: false, font: Fonts.English);
            s.brokersField = field.AddComponent(new InputField { textComponent = typed, placeholder = hint, characterLimit = 400 });
        }

        s.SpeedLbl = Caption(popup, "SpeedLbl", ColumnX, -190);
        string[] names = { "SlowBtn", "NormalBtn", "FastBtn" };
        Action[] clicks = { s.SlowClickEvt, s.NormalClickEvt, s.FastClickEvt };
        for (int i = 0; i < 3; i++)
            (s.SpeedFaces[i], s.SpeedNames[i]) = Segment(popup, names[i], ColumnX + (i - 1) * 256, -290, clicks[i]);
        s.AutoContinueFace = Switch(popup, "AutoContinueBtn", -420, s.AutoContinueClickEvt, out s.AutoContinueKnob, out s.AutoContinueLbl);
        s.MusicLbl = Caption(popup, "MusicLbl", ColumnX, -540);
        Level(popup, "MusicLevel", -615, SoundGroup.Music, sound);
        s.EffectsLbl = Caption(popup, "EffectsLbl", ColumnX, -700);
        Level(popup, "EffectsLevel", -775, SoundGroup.Effects, sound);

        (_, var closeBtn, s.CloseBtnTxt) = TextButton(popup, "CloseBtn", 0.5f, 0, 0, atTable ? 52 : 75, 360, atTable ? 88 : 100, Gold, Ink, () => close(popup));
        BackControl(popup, closeBtn);
        DefaultControl(popup, closeBtn);
        // Tab goes down each column, then to the close control.
        var order = popup.AddComponent(new TabOrder());
        foreach (var name in new[] { "ClassicBtn", "ExpertBtn", "SlowBtn", "NormalBtn", "FastBtn", "AutoContinueBtn", "MusicLevel", "EffectsLevel", "CloseBtn" })
            order.controls.Add(popup.Find(name)!.GetComponent<Button>()!);
        popup.AddComponent(s);
        return popup;
    }

    /// <summary>A column's heading.</summary>
    private static Label Caption(GameObject popup, string name, float x, float y) =>
        StyledText(At(popup, name, 0.5f, 1, x, y, ColumnW, 64), "Text", 42, Ink, bold: true);

    private static (Image face, Label name, Label dis) Choice(GameObject popup, string name, float y, Action onClick)
    {
        var go = At(popup, name, 0.5f, 1, -ColumnX, y, ColumnW, ChoiceH);
        var border = Stretch(go, "Border");
        border.rect.Stretch(-4, -4, -4, -4);
        Fill(border, Accent, 34);
        var face = Fill(Stretch(go, "Face"), Cream, 30, raycast: true);
        var b = go.AddComponent(new Button { targetGraphic = face });
        b.AddListener(onClick);
        // The name at the top, and under it, clear of it, the description in up to three lines.
        var title = StyledText(At(go, "Name", 0.5f, 1, 0, -48, 700, 70), "Text", 46, Ink, bold: true);
        var dis = StyledText(At(go, "Description", 0.5f, 1, 0, -95 - 70, 700, 140), "Text", 32, Ink);
        dis.enableWordWrapping = true;
        return (face, title, dis);
    }

    /// <summary>A sound level: a bar to drag or click along, its knob, and the level in percent at its right.</summary>
    private static void Level(GameObject popup, string name, float y, SoundGroup group, SoundManager sound)
    {
        const float barW = 560;
        var go = At(popup, name, 0.5f, 1, ColumnX, y, ColumnW, 84);
        // The whole row takes the pointer, so a drag may start anywhere on it.
        var row = Fill(go, new Color(1, 1, 1, 0), 20, raycast: true);
        var b = go.AddComponent(new Button { targetGraphic = row, highlightedColor = Color.white, pressedColor = Color.white });
        // The position is the centre: 20 + 280 = 300, so the bar runs from 20 to 580 and ends 25
        // before the percent text.
        var track = At(go, "Track", 0, 0.5f, 20 + barW / 2, 0, barW, 18);
        Fill(track, Ink.WithAlpha(0.15f), 9);
        var fill = At(track, "Fill", 0, 0.5f, 0, 0, 0, 18);
        // Pivoted at its left edge, the fill grows only rightwards from the track's start; a
        // centred pivot would spread it both ways.
        fill.rect.pivot = new Vector2(0, 0.5f);
        Fill(fill, Accent, 9);
        var knob = At(track, "Knob", 0, 0.5f, 0, 0, 48, 48);
        Fill(knob, Accent, 24);
        Fill(At(knob, "Dot", 0.5f, 0.5f, 0, 0, 22, 22), Cream, 11);
        var percent = Text(At(go, "Percent", 1, 0.5f, -80, 0, 150, 60), "", 36, Ink, TextAlignment.Right, font: Fonts.English);
        // No level is set here: the fill has no width and the percent text is empty until LevelBar
        // supplies them.
        go.AddComponent(new LevelBar { group = group, button = b, track = track.rect, fill = fill.rect, knob = knob.rect, percentTxt = percent, soundManager = sound });
    }

    /// <summary>One of a row of choices, filled like the computer players' panels when chosen.</summary>
    private static (Image face, Label name) Segment(GameObject popup, string name, float x, float y, Action onClick)
    {
        var go = At(popup, name, 0.5f, 1, x, y, 248, 100);
        Fill(Stretch(go, "Border", -4), Accent, 32);
        var face = Fill(Stretch(go, "Face"), Cream, 28, raycast: true);
        var b = go.AddComponent(new Button { targetGraphic = face });
        b.AddListener(onClick);
        // Kept clear of the rounded ends: the longest name (Tamil) must not touch the edge.
        var caption = StyledText(go, "Text", 34, Ink, inset: 18, bold: true);
        caption.enableWordWrapping = false;
        return (face, caption);
    }

    /// <summary>A row of the right column that switches something on or off: the whole row takes the click.</summary>
    private static Image Switch(GameObject popup, string name, float y, Action onClick, out Image knob, out Label label)
    {
        var go = At(popup, name, 0.5f, 1, ColumnX, y, ColumnW, 100);
        var row = Fill(go, new Color(1, 1, 1, 0), 24, raycast: true);
        var b = go.AddComponent(new Button { targetGraphic = row, highlightedColor = new Color(0.9f, 0.9f, 0.9f, 1) });
        b.AddListener(onClick);
        var track = At(go, "Track", 0, 0.5f, 70, 0, 120, 64);
        Fill(Stretch(track, "Border", -4), Accent, 36);
        var face = Fill(Stretch(track, "Face"), Cream, 32);
        // Starts at the left end: centred at 32 and 52 wide, it keeps a margin of 6 there, as
        // above and below in the 64 high track.
        knob = Fill(At(track, "Knob", 0, 0.5f, 32, 0, 52, 52), Accent, 26);
        // Centred at 440 and 580 wide, the label starts at 150, which is 20 after the track's end
        // at 130.
        label = StyledText(At(go, "Label", 0, 0.5f, 150 + 290, 0, 580, 96), "Text", 36, Ink, TextAlignment.Left);
        return face;
    }
}
