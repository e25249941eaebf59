using Zabu.Engine;
using Zabu.Frontend;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The main menu with its language, profile, about and contact popups.</summary>
public static class MainMenuScene
{
    /// <summary>The colour at the edges of the menu's background picture.</summary>
    public static readonly Color MenuPaper = Color.FromBytes(244, 234, 212);

    public static void Build(Scene scene)
    {
        var game = scene.Game();
        Animator? transition0 = null;
        Func<Animator?> transitionFor = () => transition0;
        var root = scene.root;
        // The bars beside a wide or tall window continue the menu's cream paper, not the table's felt.
        scene.letterboxColor = MenuPaper;
        var bg = Stretch(root, "Background");
        Picture(bg, "Images/MainMenu/Background");
        var safe = SafeArea(root);
        var sound = SoundManager.Create(root);

        // The record of games opens beside the first frame; its notice, if any, comes once it has.
        Zabu.Records.GameRecords.OpenSoon(game);
        var menuGo = Node(root, "MainMenu");
        var menu = menuGo.AddComponent(new MainMenuScript { soundManager = sound });

        var content = Stretch(safe, "Menu");
        menu.menuContent = content;
        foreach (var language in Languages.All)
            menu.zabuLogos[language.code] = LogoImage(content, "Logo" + language.pictureSuffix, "Images/MainMenu/Logo" + language.pictureSuffix);

        var cream = Cream;
        // Shown above the others only while there is a game to go on with.
        // Wider than the others: its words are the longest of the column in every language.
        var (continueGo, _, cg) = TextButton(content, "ContinueGameBtn", 0.5f, 0.5f, 0, -40, 720, 120, Blue, cream, menu.ContinueGameClickEvt, 42);
        continueGo.SetActive(false);
        var (spGo, _, sp) = TextButton(content, "SinglePlayerBtn", 0.5f, 0.5f, 0, -40, 600, 120, Accent, cream, menu.SinglePlayerClickEvt, 48);
        var (mpGo, mpButton, mp) = TextButton(content, "MultiPlayerBtn", 0.5f, 0.5f, 0, -190, 600, 120, Accent, cream, menu.MultiPlayerClickEvt, 48);
        // Offered only by a build that has the network table.
        mpButton.interactable = scene.host.HasScene(GlobalData.MULTI_PLAYER_SCENE);
        var (abGo, _, ab) = TextButton(content, "AboutBtn", 0.5f, 0.5f, 0, -340, 600, 120, Gold, Ink, () => { }, 48);
        (menu.singleplayBtnText, menu.multiplayBtnText, menu.aboutBtnText, menu.continueGameBtnText) = (sp, mp, ab, cg);
        menu.continueGameBtn = continueGo;
        content.AddComponent(new MenuColumn()).items.AddRange([continueGo, spGo, mpGo, abGo]);

        var (_, _, soundImg) = IconButton(content, "SoundBtn", 1, 1, -90, -90, 110, MainMenuScript.SoundOnDark, menu.SoundBtnClickEvt, tip: "tip_sound");
        menu.soundBtn = soundImg;

        var popupBg = PopupBackground(root);
        menu.popupBg = popupBg;

        // Language popup: the choices are written in their own scripts, since no language is known yet.
        var lang = Popup(root, "LanguagePopup", 1100, 480);
        lang.AddComponent(new LanguagePopupScript { soundManager = sound });
        // The title row and the choices sit in the popup's middle, with equal room above and below.
        var globe = At(lang, "Globe", 0.5f, 1, -330, -145, 110, 110);
        Picture(globe, "Images/Icons/Language", Accent);
        // Before a language is chosen the title names the choice in all three; fallback fonts draw each script.
        var langTitle = Text(At(lang, "Title", 0.5f, 1, 90, -145, 700, 100), "භාෂාව · Language · மொழி", 46, Accent, bold: true, font: Fonts.English);
        langTitle.enableWordWrapping = false;
        // A row in the popup's middle: three at 340 apart, more closer together so the row still fits.
        int count = Languages.All.Count;
        float step = Math.Min(340, 1020f / count);
        for (int i = 0; i < count; i++) LanguageChoice(lang, Languages.All[i], (i - (count - 1) / 2f) * step, Math.Min(300, step - 40), menu);
        menu.languagePopup = lang;
        var (langClose, langCloseBtn, _) = IconButton(lang, "CloseBtn", 1, 1, -70, -70, 90, "Images/Icons/Back", () => { Hide(lang); HideBg(popupBg); }, Accent, tip: "options_close");
        menu.languagePopupCloseBtn = langClose;
        BackControl(lang, langCloseBtn);

        IconButton(content, "LanguageBtn", 1, 1, -220, -90, 110, "Images/Icons/Language", () => { Show(lang); ShowBg(popupBg); }, backing: Accent, tip: "tip_language");

        KeptGamePopup(root, popupBg, menu);
        var profile = ProfilePopup(root, sound, popupBg, menu);
        menu.playerProfilePopup = profile.gameObject;

        var contact = ContactPopup(root, sound, popupBg);
        var about = AboutPopup(root, sound, popupBg, contact);
        content.Find("AboutBtn")!.GetComponent<Button>()!.AddListener(() => { Show(about); ShowBg(popupBg); });
        IconButton(content, "ContactBtn", 0, 1, 90, -90, 110, "Images/Icons/Contact", () => { Show(contact); ShowBg(popupBg); }, backing: Accent, tip: "tip_contact");

        // How to play, and the profile to change later: beside the contact control.
        var rules = RulesPopup.Build(root, sound, p => { Hide(p); HideBg(popupBg); });
        IconButton(content, "RulesBtn", 0, 1, 220, -90, 110, RulesPopup.Icon, () => { Show(rules); ShowBg(popupBg); }, backing: Accent, tip: "tip_rules");
        ProfileButton(content, menu);
        // The options, beside the language control.
        var options = OptionsPopup.Build(root, sound, popupBg);
        IconButton(content, "OptionsBtn", 1, 1, -350, -90, 110, "Images/Icons/Options", () => { Show(options); ShowBg(popupBg); }, backing: Accent, tip: "options_title");
        // The record of past games, beside the options.
        var (_, _, statsCaption) = TextButton(content, "StatisticsBtn", 1, 1, -590, -90, 320, 100, Accent, cream,
            () => game.SceneChange.Start(transitionFor(), Zabu.Summary.StatisticsScript.SceneName), 36);
        // After the menu's own script, whose start loads the language's table.
        menuGo.AddComponent(new StatisticsCaption { caption = statsCaption });
        // Last in the menu, so it lies over the buttons beside it.
        MultiPlayerHint(content, mpButton);

        var transition = Transition(root);
        transitionFor = () => transition;
        menu.sceneTransitionAnim = transition;
        profile.sceneTransitionAnim = transition;

        // Every control of the menu answers with the soft click cue.
        foreach (var b in Buttons(root)) b.AddListener(sound.playBtnClickSound);
    }

    private static IEnumerable<Button> Buttons(GameObject node)
    {
        if (node.GetComponent<Button>() is { } b) yield return b;
        foreach (var c in node.children)
            foreach (var inner in Buttons(c)) yield return inner;
    }

    /// <summary>A round button wearing the stored picture; it opens the profile popup.</summary>
    private static void ProfileButton(GameObject content, MainMenuScript menu)
    {
        var go = At(content, "ProfileBtn", 0, 1, 350, -90, 110, 110);
        var backing = Fill(go, Accent, 55, raycast: true);
        var pic = Picture(At(go, "Pic", 0.5f, 0.5f, 0, 0, 90, 90), null, preserveAspect: true);
        go.AddComponent(new StoredProfilePicture { image = pic });
        var b = go.AddComponent(new Button { targetGraphic = backing });
        b.AddListener(menu.ProfileBtnClickEvt);
        go.AddComponent(new HoverLook { button = b, backing = backing, icon = pic.gameObject });
        go.AddComponent(new Tooltip { button = b, textKey = "tip_profile" });
    }

    /// <summary>Says, while pointed at, why the multiplayer button is off.</summary>
    private static void MultiPlayerHint(GameObject content, Button mpButton)
    {
        var hint = At(content, "MultiPlayerHint", 0.5f, 0.5f, 600, -190, 540, 150);
        Fill(hint, Ink.WithAlpha(0.94f), 20);
        var label = StyledText(hint, "Text", 32, Cream, inset: 18);
        content.AddComponent(new PointerHint { button = mpButton, hint = hint, label = label, textKey = "multiplay_unavailable" });
    }

    private static GameObject LogoImage(GameObject parent, string name, string sprite)
    {
        // Under the top row's controls and above the column of buttons, a fourth one included.
        var go = At(parent, name, 0.5f, 1, 0, -318, 1000, 320);
        Picture(go, sprite, preserveAspect: true);
        go.SetActive(false);
        return go;
    }

    private static void LanguageChoice(GameObject popup, Language language, float x, float width, MainMenuScript menu)
    {
        var (_, _, label) = TextButton(popup, language.englishName + "Btn", 0.5f, 0.5f, x, -85, width, 130, Accent, Cream, () =>
        {
            menu.Game().Strings.Load(language.code);
            menu.LanguageBtnClkEvt();
        }, 50);
        label.font = language.Font(popup.scene!.host.Resources);
        label.text = language.nativeName;
        // The caption's own script decides its font, whatever is stored.
        label.gameObject.GetComponent<TextStyle>()!.text = null;
    }

    private static PlayerProfilePopupScript ProfilePopup(GameObject root, SoundManager sound, GameObject popupBg, MainMenuScript menu)
    {
        var popup = Popup(root, "PlayerProfilePopup", 1500, 1000);
        var script = new PlayerProfilePopupScript { soundManager = sound, PopupBg = popupBg, ProfilePopup = popup };
        var title = At(popup, "Title", 0.5f, 1, 0, -80, 1200, 100);
        script.Title = StyledText(title, "Text", 60, Accent, bold: true);

        var nameLbl = At(popup, "NameLbl", 0.5f, 1, -470, -200, 400, 80);
        script.NameLbl = StyledText(nameLbl, "Text", 42, Ink, TextAlignment.Right);
        var field = At(popup, "NameField", 0.5f, 1, 170, -200, 820, 96);
        Fill(field, Color.white, 18, raycast: true);
        var border = Stretch(field, "Border", -3);
        Fill(border, new Color(0.55f, 0.5f, 0.42f, 0.6f), 20);
        border.rect.Stretch(-3, -3, -3, -3);
        // The border sits behind the field's face.
        var face = Stretch(field, "Face");
        Fill(face, Color.white, 18);
        var textGo = Stretch(field, "Text", 24);
        // Typed names are Latin or any script; the fallback fonts cover all three.
        var typed = Text(textGo, "", 44, Ink, TextAlignment.Left, wrap: false, font: Fonts.English);
        var hintGo = Stretch(field, "Hint", 24);
        var hint = Text(hintGo, "", 40, new Color(0.5f, 0.5f, 0.5f, 1), TextAlignment.Left, wrap: false);
        hintGo.AddComponent(new TextStyle { text = hint });
        script.PlayerNameMainTxt = typed;
        script.PlayerNameHintTxt = hint;
        script.nameField = field.AddComponent(new InputField { textComponent = typed, placeholder = hint, characterLimit = 20 });

        var picLbl = At(popup, "ProfPicLbl", 0.5f, 1, 0, -320, 1200, 80);
        script.ProfPicLbl = StyledText(picLbl, "Text", 42, Ink);
        var grid = At(popup, "Pictures", 0.5f, 1, 0, -560, 1320, 380);
        for (int i = 1; i <= 31; i++)
        {
            int row = (i - 1) / 11, col = (i - 1) % 11;
            int count = row < 2 ? 11 : 9;
            float x = (col - (count - 1) / 2f) * 120;
            var cell = At(grid, "Pic" + i, 0.5f, 1, x, -60 - row * 125, 112, 112);
            var back = Fill(cell, PlayerProfilePopupScript.PlainColor, 20, raycast: true);
            var pic = At(cell, "Img", 0.5f, 0.5f, 0, 0, 96, 96);
            Picture(pic, "Images/ProfPics/" + i);
            var b = cell.AddComponent(new Button { targetGraphic = back });
            int id = i;
            b.AddListener(() => script.ProfPicClickEvt(id));
            script.ProfilePicButtons.Add(back);
        }

        var validation = At(popup, "Validation", 0.5f, 0, 0, 200, 1200, 70);
        script.ValidationTxt = StyledText(validation, "Text", 38, Red);
        var (_, saveBtn, save) = TextButton(popup, "SaveBtn", 0.5f, 0, 220, 100, 360, 110, Accent, Cream, script.Save);
        DefaultControl(popup, saveBtn);
        var (_, backBtn, backTxt) = TextButton(popup, "BackBtn", 0.5f, 0, -220, 100, 360, 110, Gold, Ink, () =>
        {
            script.Back();
            Hide(popup);
            HideBg(popupBg);
        });
        BackControl(popup, backBtn);
        script.SaveBtnTxt = save;
        script.BackBtnTxt = backTxt;
        popup.AddComponent(script);
        return script;
    }

    /// <summary>Asked before a new single-player game takes the kept one's place: continue it, start anew, or back.</summary>
    private static void KeptGamePopup(GameObject root, GameObject popupBg, MainMenuScript menu)
    {
        var popup = Popup(root, "KeptGamePopup", 1300, 560);
        menu.keptGamePopup = popup;
        menu.keptGameQuestionTxt = StyledText(At(popup, "Title", 0.5f, 1, 0, -170, 1160, 220), "Text", 50, Ink, bold: true);
        menu.keptGameQuestionTxt.enableWordWrapping = true;
        var (_, cont, contTxt) = TextButton(popup, "ContinueBtn", 0.5f, 0, -410, 110, 380, 110, Accent, Cream, () => { Hide(popup); menu.ContinueGameClickEvt(); }, 40);
        var (_, _, newTxt) = TextButton(popup, "NewBtn", 0.5f, 0, 0, 110, 380, 110, Red, Cream, menu.KeptGameNewClickEvt, 40);
        var (_, back, backTxt) = TextButton(popup, "BackBtn", 0.5f, 0, 410, 110, 380, 110, Gold, Ink, () => { Hide(popup); HideBg(popupBg); }, 40);
        // Enter keeps the game; giving it up takes the red button.
        DefaultControl(popup, cont);
        BackControl(popup, back);
        popup.AddComponent(new KeptGameCaptions { continueTxt = contTxt, newTxt = newTxt, backTxt = backTxt });
    }

    private static GameObject ContactPopup(GameObject root, SoundManager sound, GameObject popupBg)
    {
        var popup = Popup(root, "ContactUsPopup", 1300, 860);
        var s = new ContactUsPopupScript { soundManager = sound };
        s.Title = StyledText(At(popup, "Title", 0.5f, 1, 0, -80, 1100, 100), "Text", 60, Accent, bold: true);
        s.SubTitle = StyledText(At(popup, "SubTitle", 0.5f, 1, 0, -182, 1100, 100), "Text", 38, Ink);
        var field = At(popup, "MessageField", 0.5f, 0.5f, 0, -10, 1100, 380);
        Fill(field, Color.white, 18, raycast: true);
        var msgGo = Stretch(field, "Text", 24);
        s.MsgText = Text(msgGo, "", 38, Ink, TextAlignment.TopLeft, autoSize: false, font: Fonts.English);
        var hintGo = Stretch(field, "Hint", 24);
        s.HintText = Text(hintGo, "", 36, new Color(0.5f, 0.5f, 0.5f, 1), TextAlignment.TopLeft);
        hintGo.AddComponent(new TextStyle { text = s.HintText });
        s.msgField = field.AddComponent(new InputField { textComponent = s.MsgText, placeholder = s.HintText, characterLimit = 1000, multiLine = true });
        (_, var send, s.SendBtnText) = TextButton(popup, "SendBtn", 0.5f, 0, 220, 100, 360, 110, Accent, Cream, s.SendEmail);
        DefaultControl(popup, send);
        (_, var contactBack, s.BackBtnText) = TextButton(popup, "BackBtn", 0.5f, 0, -220, 100, 360, 110, Gold, Ink, () => { Hide(popup); HideBg(popupBg); });
        BackControl(popup, contactBack);
        popup.AddComponent(s);
        return popup;
    }

    private static GameObject AboutPopup(GameObject root, SoundManager sound, GameObject popupBg, GameObject contact)
    {
        var popup = Popup(root, "AboutPopup", 1640, 1040);
        var a = new AboutPopupScript { soundManager = sound };
        Label Line(string name, float x, float y, float w, float h, float size, Color c, TextAlignment al = TextAlignment.Center, bool bold = false) =>
            StyledText(At(popup, name, 0.5f, 1, x, y, w, h), "Text", size, c, al, bold: bold);
        a.title = Line("Title", 0, -60, 1200, 80, 56, Accent, bold: true);
        a.nameLbl = Line("Name", 0, -130, 1400, 54, 38, Ink, bold: true);
        a.msgLbl = Line("Message", 0, -226, 1540, 126, 30, Ink);
        a.founderLbl = Line("Founder", 0, -308, 1400, 46, 30, Ink);
        a.ceoSnLbl = Line("CeoSn", 0, -350, 1400, 46, 28, Ink);
        a.ceoEnLbl = Line("CeoEn", 0, -395, 1400, 40, 26, new Color(0.35f, 0.35f, 0.35f, 1));
        a.milestoneTitle = Line("MilestonesTitle", 0, -450, 1200, 60, 42, Accent, bold: true);
        // Rows of six milestones; the first and third carry a second line of their own.
        const float dateX = -570, textX = 200, dateW = 360, textW = 1160, h = 46, size = 28;
        float y = -505;
        Label Date(string n) => Line(n, dateX, y, dateW, h, size, Accent, TextAlignment.Right, true);
        Label Dis(string n) => Line(n, textX, y, textW, h, size, Ink, TextAlignment.Left);
        a.milestone1Date = Date("M1Date"); a.milestone1Dis1 = Dis("M1Dis1"); y -= 50;
        a.milestone1Dis2 = Dis("M1Dis2"); y -= 50;
        a.milestone2Date = Date("M2Date"); a.milestone2Dis1 = Dis("M2Dis1"); y -= 50;
        a.milestone3Date = Date("M3Date"); a.milestone3Dis1 = Dis("M3Dis1"); y -= 50;
        a.milestone3Dis2 = Dis("M3Dis2"); y -= 50;
        a.milestone4Date = Date("M4Date"); a.milestone4Dis1 = Dis("M4Dis1"); y -= 50;
        a.milestone5Date = Date("M5Date"); a.milestone5Dis1 = Dis("M5Dis1"); y -= 50;
        a.milestone6Date = Date("M6Date"); a.milestone6Dis1 = Dis("M6Dis1");
        // Each date and its text read as one line, in up to two fonts; dates and texts are columns of one size each.
        foreach (var (date, dis) in new[] { (a.milestone1Date, a.milestone1Dis1), (a.milestone2Date, a.milestone2Dis1), (a.milestone3Date, a.milestone3Dis1),
                     (a.milestone4Date, a.milestone4Dis1), (a.milestone5Date, a.milestone5Dis1), (a.milestone6Date, a.milestone6Dis1) })
            new BaselineRow(date, dis);
        new SizeGroup(a.milestone1Date, a.milestone2Date, a.milestone3Date, a.milestone4Date, a.milestone5Date, a.milestone6Date);
        new SizeGroup(a.milestone1Dis1, a.milestone1Dis2, a.milestone2Dis1, a.milestone3Dis1, a.milestone3Dis2, a.milestone4Dis1, a.milestone5Dis1, a.milestone6Dis1);
        foreach (var l in new[] { a.milestone1Dis1, a.milestone1Dis2, a.milestone3Dis1, a.milestone3Dis2 }) l.enableAutoSizing = false;
        a.msgLbl.enableWordWrapping = true;
        (_, var aboutBack, a.buttonText) = TextButton(popup, "BackBtn", 0.5f, 0, 0, 75, 360, 90, Gold, Ink, () => { Hide(popup); HideBg(popupBg); });
        BackControl(popup, aboutBack);
        DefaultControl(popup, aboutBack);
        IconButton(popup, "ContactBtn", 1, 0, -100, 75, 96, "Images/Icons/Contact", () => { Hide(popup); Show(contact); }, backing: Accent, tip: "tip_contact");
        // The name and the version number read the same in every language.
        Text(At(popup, "Version", 0, 0, 220, 75, 360, 40), "Zabu " + BuildInfo.Version, 26, new Color(0.35f, 0.35f, 0.35f, 1), TextAlignment.Left);
        popup.AddComponent(a);
        return popup;
    }
}

/// <summary>The kept game question's buttons, written when it first shows (the menu's table is loaded by then).</summary>
public sealed class KeptGameCaptions : Component
{
    public Label? continueTxt, newTxt, backTxt;
    protected override void OnEnable()
    {
        var strings = this.Game().Strings;
        if (continueTxt != null) continueTxt.text = strings.Get("kept_game_continue");
        if (newTxt != null) newTxt.text = strings.Get("kept_game_new");
        if (backTxt != null) backTxt.text = strings.Get("back");
    }
}

/// <summary>The statistics button's caption, written once the menu's language is loaded (on a first run the menu waits for a language).</summary>
public sealed class StatisticsCaption : Component
{
    public Label? caption;
    protected override void Start() { if (caption != null && this.Game().Strings.loaded) caption.text = this.Game().Strings.Get("stats_title"); }
}
