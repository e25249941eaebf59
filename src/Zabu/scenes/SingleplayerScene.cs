using System.Numerics;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Singleplayer;
using Zabu.Summary;
using Zabu.Table;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The single-player table: four seats, the hand, the trick, the trump and the popups.</summary>
public static class SingleplayerScene
{
    /// <summary>What the LAN scene adds to after building the same table around its own controller.</summary>
    public sealed record TableParts(GameObject root, GameObject safe, GameObject tableGo, SoundManager sound, GameObject popupBg, List<Label> names);

    public const float CardW = 170, CardH = 238;
    /// <summary>Drawing layers above the table: popups opened from the controls, then the controls themselves.</summary>
    public const int AnyTimePopupsOrder = 1, AnyTimeControlsOrder = 2;

    /// <summary>Seat panels by seat index (bottom, right, top, left): anchor and offset.</summary>
    private static readonly (float ax, float ay, float x, float y)[] SeatPlaces =
        { (0.5f, 0, -720, 175), (1, 0.5f, -150, 40), (0.5f, 1, -330, -165), (0, 0.5f, 150, 40) };

    /// <summary>Centre cards by seat index, offsets from the table's centre.</summary>
    private static readonly Vector2[] CenterPlaces = { new(0, -135), new(190, 25), new(0, 185), new(-190, 25) };

    public static void Build(Scene scene)
    {
        var parts = BuildTable(scene, new GamePlay());
        parts.tableGo.AddComponent(new OwnNamePlate { plate = parts.names[0] });
    }

    /// <summary>The table's layout around a controller of either mode.</summary>
    public static TableParts BuildTable(Scene scene, GamePlayBase gp)
    {
        // The seat names below are read while building: from the stored language's table, even when
        // the table is the first scene of the run and no menu has loaded it.
        scene.Game().Strings.Load();
        var root = scene.root;
        Picture(Stretch(root, "Background"), "Images/GameSceneImgs/Table");
        var sound = SoundManager.Create(root);
        var tableGo = Node(root, "Table");
        gp.soundManager = sound;
        var names = new List<Label>();
        var view = new TableView { table = gp };
        var safe = SafeArea(root);

        var res = GameHost.Current!.Resources;
        gp.fullCardDeckSprites.Add(res.LoadTexture("Images/Cards/Back"));
        for (int v = 1; v <= 32; v++) gp.fullCardDeckSprites.Add(res.LoadTexture("Images/Cards/" + v));
        for (int s = 0; s < 4; s++) gp.CardSuitLogoSprites.Add(res.LoadTexture("Images/Cards/Suit" + s));

        // Seats: team backgrounds, pictures, names, trick counts, and a glow for whose turn it is.
        string[] nameKeys = { "you_pl", "right_pl", "top_pl", "left_pl" };
        var seats = Node(safe, "Seats");
        // The four seat names are read side by side: one size for all.
        var seatNames = new SizeGroup();
        for (int i = 0; i < 4; i++)
        {
            var (ax, ay, x, y) = SeatPlaces[i];
            var glow = At(seats, $"Glow{i + 1}", ax, ay, x, y, 262, 322);
            view.seatGlows.Add(Fill(glow, Gold, 40));
            glow.SetActive(false);
            var panel = At(seats, $"Seat{i + 1}", ax, ay, x, y, 236, 296);
            Picture(panel, i % 2 == 0 ? "Images/ProfPics/BlueBg" : "Images/ProfPics/RedBg");
            var pic = At(panel, "Pic", 0.5f, 1, 0, -96, 156, 156);
            var picImg = Picture(pic, i == 0 ? "Images/ProfPics/" + Math.Max(1, PlayerPrefs.GetInt(StoredKeys.ProfilePicID)) : "Images/ProfPics/100");
            var name = StyledText(At(panel, "Name", 0.5f, 0, 0, 72, 216, 54), "Text", 32, Color.white, bold: true);
            name.text = scene.Game().Strings.Get(nameKeys[i]);
            seatNames.Add(name);
            names.Add(name);
            var badge = At(panel, "Tricks", 1, 1, -14, -14, 70, 70);
            Fill(badge, Cream, 35);
            var points = Text(Stretch(badge, "Text", 6), "0", 40, Ink, bold: true, font: Fonts.English);
            gp.PlayerBackgroundObjs.Add(panel);
            gp.PlayerPicGameObjs.Add(picImg);
            gp.PointLabelGameObjs.Add(points);
        }

        // The trick in the middle of the table.
        var center = Node(safe, "Center");
        center.rect.Stretch();
        for (int i = 0; i < 4; i++)
        {
            var c = At(center, $"Center{i + 1}", 0.5f, 0.5f, CenterPlaces[i].X, CenterPlaces[i].Y, CardW, CardH);
            c.rect.localScale = new Vector2(0.8f, 0.8f);
            var img = Picture(c, "Images/Cards/Back");
            view.ledMarks.Add(LedMark(c));
            c.AddComponent(new CenterCardMoveAnim());
            c.AddComponent(new CenterCardCollectAnim());
            c.SetActive(false);
            gp.CenterCardGameObjs.Add(img);
        }

        // The trump indicator flies from the middle to its plate.
        var plate = At(safe, "TrumpPlate", 0, 1, 130, -130, 170, 170);
        Fill(plate, new Color(1, 1, 1, 0.14f), 85);
        var start = At(safe, "TrumpStart", 0.5f, 0.5f, 0, 30, 10, 10);
        var trumpGo = At(safe, "Trump", 0, 1, 130, -130, 130, 130);
        gp.selectedTrumpGameObj = Picture(trumpGo, "Images/Cards/Suit0", preserveAspect: true);
        trumpGo.AddComponent(new TrumpSelectAnim { startPositionPlaceHolder = start, endPositionPlaceHolder = plate });
        trumpGo.SetActive(false);

        // The local hand.
        var hand = Node(safe, "Hand");
        hand.rect.Stretch();
        for (int k = 0; k < 8; k++)
        {
            var card = At(hand, $"Card{k + 1}", 0.5f, 0, (k - 3.5f) * 140, 150, CardW, CardH);
            var img = Picture(card, "Images/Cards/Back", raycast: true);
            var b = card.AddComponent(new Button { targetGraphic = img, highlightedColor = new Color(1, 0.97f, 0.85f, 1) });
            int slot = k;
            b.AddListener(() => gp.MyCardClickEvt(slot));
            b.interactable = false;
            gp.myCardGameObjs.Add(b);
            view.hintMarks.Add(HintMark(card));
            // In the corner the next card leaves in sight.
            var badge = At(card, "Key", 0, 0, 36, 36, 52, 52);
            Fill(badge, Ink.WithAlpha(0.85f), 26);
            view.slotNumbers.Add(Text(Stretch(badge, "Text", 4), "", 34, Cream, bold: true, font: Fonts.English));
            badge.SetActive(false);
        }

        var popupBg = PopupBackground(root);
        gp.popupBackgroundGameObj = popupBg;
        // What the any-time controls open dims everything of the table, the table's own popups too.
        var anyTimeBg = PopupBackground(root, "AnyTimePopupBg");
        anyTimeBg.AddComponent(new DrawAbove { order = AnyTimePopupsOrder });
        var anyTime = anyTimeBg.AddComponent(new AnyTimePopups());
        gp.anyTimePopups = anyTime;
        var trumpPopup = TrumpPopup(root, gp, sound);
        DealReviewScript? review = null;
        var result = RoundResultPopup(root, gp, popupBg, () => review?.Open(gp.dealLog.Where(d => d.IsComplete).ToList(), int.MaxValue,
            Enumerable.Range(1, 4).Select(gp.SeatName).ToList()));
        var tokens = TokensPopup(root, sound, anyTime);
        var lastTrick = LastTrickPopup(root, sound, anyTime);
        var leave = LeavePopup(root, gp, sound, anyTime);
        var gameResult = GameResultPopup(root, gp, sound);
        // Over the deal's result, which stays open under it: the table waits while the player looks back.
        review = DealReviewPopup.Build(root, popupBg);
        // The table's deals are reviewed as their results show, with the hints its player was given.
        gp.reviews = new ReviewSource { hints = d => gp.hintLog.TryGetValue(d.DealNumber, out var h) ? h : [] };
        review.source = gp.reviews;
        (gp.trumpPopupGameObj, gp.roundResultPopupGameObj, gp.tokensPopup, gp.lastTrickPopup, gp.leaveGamePopup, gp.gameResultPopup) =
            (trumpPopup, result, tokens, lastTrick, leave, gameResult);
        void OpenAnyTime(GameObject popup) => anyTime.Open(popup);

        // Controls that work at any time, top right; the last trick only on the player's turn.
        var (_, soundBtn, _) = IconButton(safe, "SoundBtn", 1, 1, -90, -90, 110, GamePlayBase.SoundOnBtn, gp.SoundBtnClickEvt, new Color(0, 0, 0, 0.35f), "tip_sound");
        var (_, tokensBtn, _) = IconButton(safe, "TokensBtn", 1, 1, -220, -90, 110, "Images/Icons/Tokens", () =>
        {
            gp.TokensButtonClickEvt();
            OpenAnyTime(tokens);
        }, new Color(0, 0, 0, 0.35f), "tip_tokens");
        var (_, lastBtn, lastIcon) = IconButton(safe, "LastTrickBtn", 1, 1, -350, -90, 110, "Images/Icons/LastTrick", () => OpenAnyTime(lastTrick), new Color(0, 0, 0, 0.35f), "tip_last_trick", tipOnlyWhenOn: true);
        lastBtn.interactable = false;
        // Off between the player's turns, and it looks it: the icon fades, not only its dark backing.
        lastBtn.gameObject.AddComponent(new DimWhenOff { button = lastBtn, icon = lastIcon });
        IconButton(safe, "LeaveBtn", 1, 1, -480, -90, 110, "Images/Icons/Leave", () => OpenAnyTime(leave), new Color(0, 0, 0, 0.35f), "tip_leave");
        (gp.soundBtn, gp.tokensBtn, gp.lastTrickBtn) = (soundBtn, tokensBtn, lastBtn);
        // These controls answer over any popup and its dimming, and what they open lies above the table's own popups.
        foreach (var name in new[] { "SoundBtn", "TokensBtn", "LastTrickBtn", "LeaveBtn" }) safe.Find(name)!.AddComponent(new DrawAbove { order = AnyTimeControlsOrder });
        foreach (var popup in new[] { tokens, lastTrick, leave }) popup.AddComponent(new DrawAbove { order = AnyTimePopupsOrder });

        ScorePlateOn(safe, gp);
        // Pointed at while off, the last-trick control says when it can be used; drawn over the seats beside it.
        var lastHint = At(safe, "LastTrickHint", 1, 1, -350, -222, 560, 124);
        Fill(lastHint, Ink.WithAlpha(0.94f), 20);
        var lastHintText = StyledText(lastHint, "Text", 30, Cream, inset: 16);
        var lastTrickShown = lastTrick.GetComponent<Zabu.Summary.LastTrickPopup>();
        safe.AddComponent(new PointerHint
        {
            button = lastBtn, hint = lastHint, label = lastHintText, textKey = "last_trick_off",
            reasonKey = () => lastTrickShown is { holdsTrick: false } ? "last_trick_none" : "last_trick_off",
        });
        // Below the top-right controls, which answer over it, and above the table's own popups.
        var rules = RulesPopup.Build(root, sound, anyTime.Close, height: 920, y: -70);
        rules.AddComponent(new DrawAbove { order = AnyTimePopupsOrder });
        var (rulesBtn, _, _) = IconButton(safe, "RulesBtn", 0, 1, 290, -90, 110, RulesPopup.Icon, () => OpenAnyTime(rules), new Color(0, 0, 0, 0.35f), "tip_rules");
        // The rules are read at any time, over the trump call too.
        rulesBtn.AddComponent(new DrawAbove { order = AnyTimeControlsOrder });
        anyTime.popups.AddRange([tokens, lastTrick, leave, rules]);
        PauseMenu(root, gp, sound, anyTime, rules, leave);
        var hint = HintControls(safe, gp, view);
        if (gp is GamePlay single) UndoControl(safe, single);

        gp.sceneTransitionAnim = Transition(root);
        tableGo.AddComponent(gp);
        tableGo.AddComponent(view);
        tableGo.AddComponent(hint);
        tableGo.AddComponent(new TableKeys { table = gp });
        if (scene.Game().AutoPlay) tableGo.AddComponent(new AutoPlayDriver());
        return new TableParts(root, safe, tableGo, sound, popupBg, names);
    }

    /// <summary>The always-visible score, in the free corner below the right seat.</summary>
    private static void ScorePlateOn(GameObject safe, GamePlayBase gp)
    {
        var plate = At(safe, "ScorePlate", 1, 0, -190, 135, 340, 230);
        Fill(plate, PanelColor.WithAlpha(0.93f), 26);
        var s = new ScorePlate { table = gp, blue = Blue, red = Red };
        s.usCaption = StyledText(At(plate, "UsCaption", 0.25f, 1, 0, -32, 160, 44), "Text", 30, Blue, bold: true);
        s.themCaption = StyledText(At(plate, "ThemCaption", 0.75f, 1, 0, -32, 160, 44), "Text", 30, Red, bold: true);
        s.usTokens = Text(At(plate, "UsTokens", 0.25f, 1, 0, -88, 160, 60), "", 50, Blue, bold: true, font: Fonts.English);
        s.themTokens = Text(At(plate, "ThemTokens", 0.75f, 1, 0, -88, 160, 60), "", 50, Red, bold: true, font: Fonts.English);
        Fill(At(plate, "Rule", 0.5f, 1, 0, -128, 300, 2), Ink.WithAlpha(0.25f));
        s.dealTxt = StyledText(At(plate, "Deal", 0.5f, 1, 0, -155, 316, 40), "Text", 28, Ink, bold: true);
        s.trumpsTxt = StyledText(At(plate, "Trumps", 0.5f, 1, 0, -197, 316, 40), "Text", 26, Ink);
        foreach (var l in new[] { s.usCaption, s.themCaption, s.dealTxt, s.trumpsTxt }) l.enableWordWrapping = false;
        plate.AddComponent(s);
    }

    /// <summary>Beside the hint: takes the player's last card back, while it can be (single-player only).</summary>
    private static void UndoControl(GameObject safe, GamePlay gp)
    {
        var (go, undo, icon) = IconButton(safe, "UndoBtn", 1, 1, -740, -90, 110, "Images/Icons/Undo", gp.UndoClickEvt, new Color(0, 0, 0, 0.35f), "tip_undo");
        undo.interactable = false;
        go.AddComponent(new DimWhenOff { button = undo, icon = icon });
        gp.undoBtn = undo;
    }

    /// <summary>
    /// The hint's mark on a hand card: a broad gold frame and a lit bulb over the card's top, above
    /// the part of it the next card leaves in sight.
    /// </summary>
    private static GameObject HintMark(GameObject card)
    {
        var mark = Frame(card, "HintMark", 12, Gold);
        var badge = At(mark, "Bulb", 0.5f, 1, -15, 36, 64, 64);
        Fill(badge, Ink.WithAlpha(0.85f), 30);
        Picture(At(badge, "Icon", 0.5f, 0.5f, 0, 0, 44, 44), "Images/Icons/Hint", Gold, preserveAspect: true);
        return mark;
    }

    /// <summary>A gold frame over a centre card, shown on the card that led the trick.</summary>
    private static GameObject LedMark(GameObject card)
    {
        return Frame(card, "LedMark", 9, Gold);
    }

    /// <summary>A hidden frame of bars of a width and colour over a card.</summary>
    private static GameObject Frame(GameObject card, string name, float t, Color colour)
    {
        var mark = Stretch(card, name);
        Fill(At(mark, "Top", 0.5f, 1, 0, -t / 2, CardW, t), colour);
        Fill(At(mark, "Bottom", 0.5f, 0, 0, t / 2, CardW, t), colour);
        Fill(At(mark, "Left", 0, 0.5f, t / 2, 0, t, CardH), colour);
        Fill(At(mark, "Right", 1, 0.5f, -t / 2, 0, t, CardH), colour);
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// The hint button beside the other controls, the line that says why above the hand, and the
    /// kind of computer players under the trump plate.
    /// </summary>
    private static HintView HintControls(GameObject safe, GamePlayBase gp, TableView view)
    {
        var hint = new HintView { table = gp, view = view };
        var (hintGo, hintBtn, bulb) = IconButton(safe, "HintBtn", 1, 1, -610, -90, 110, "Images/Icons/Hint", hint.HintClickEvt, new Color(0, 0, 0, 0.35f), "tip_hint");
        hintBtn.interactable = false;
        // Lit while a hint can be asked; a faint outline when not.
        hintGo.AddComponent(new DimWhenOff { button = hintBtn, icon = bulb, lit = Gold });
        view.hintView = hint;
        hint.hintBtn = hintBtn;
        // Under the side seats and between them, clear of the lifted hand: room for the longest reason.
        var line = At(safe, "HintLine", 0.5f, 0, 0, 396, 1380, 64);
        Fill(line, new Color(0, 0, 0, 0.55f), 32);
        hint.lineText = StyledText(line, "Text", 34, Cream);
        // The text keeps to the pill's straight middle, clear of its rounded ends.
        hint.lineText.gameObject.rect.Stretch(40, 4, 40, 4);
        hint.line = line;

        // From the trump plate's left edge to just before the partner's seat.
        var kind = At(safe, "ComputerKind", 0, 1, 275, -248, 460, 46);
        var kindText = StyledText(kind, "Text", 28, Cream, TextAlignment.Left);
        kind.AddComponent(new ComputerKindLabel { text = kindText, table = gp });
        return hint;
    }

    /// <summary>Hides a popup, and the dimming too unless another popup still shows.</summary>
    private static void Close(GameObject popup, GameObject popupBg)
    {
        Hide(popup);
        foreach (var other in popupBg.parent!.children)
            if (!ReferenceEquals(other, popup) && !ReferenceEquals(other, popupBg) && other.activeSelf && other.GetComponent<PopupShowHideAnim>() is { hiding: false })
                return;
        HideBg(popupBg);
    }

    private static GameObject TrumpPopup(GameObject root, GamePlayBase gp, SoundManager sound)
    {
        var popup = Popup(root, "TrumpPopup", 1240, 760);
        var title = StyledText(At(popup, "Title", 0.5f, 1, 0, -75, 1100, 90), "Text", 54, Accent, bold: true);
        for (int i = 0; i < 4; i++)
        {
            var c = At(popup, $"Card{i + 1}", 0.5f, 0.5f, (i - 1.5f) * 200, 70, CardW, CardH);
            gp.trumpCardGameObjs.Add(Picture(c, "Images/Cards/Back"));
        }
        for (int s = 0; s < 4; s++)
        {
            int suit = s;
            IconButton(popup, $"Suit{s}", 0.5f, 0, (s - 1.5f) * 200, 130, 150, "Images/Cards/Suit" + s, () => gp.trumpClickEvt(suit), Cream, "suit_" + s);
        }
        popup.AddComponent(new TrumpPopup { Title = title, soundManager = sound });
        return popup;
    }

    private static GameObject RoundResultPopup(GameObject root, GamePlayBase gp, GameObject popupBg, Action openReview)
    {
        var popup = Popup(root, "RoundResultPopup", 1100, 600);
        gp.roundResultPopupTitle = StyledText(At(popup, "Title", 0.5f, 1, 0, -90, 1000, 110), "Text", 64, Accent, bold: true);
        gp.roundResultPopupDescription = StyledText(At(popup, "Description", 0.5f, 0.5f, 0, 20, 960, 200), "Text", 40, Ink);
        // The tricks of the deal, ours first, between the title and the tokens they won.
        var tricks = StyledText(At(popup, "Tricks", 0.5f, 1, 0, -168, 600, 48), "Text", 36, Accent, bold: true);
        popup.AddComponent(new DealTricksLabel { table = gp, label = tricks });
        var (_, continueBtn, caption) = TextButton(popup, "ContinueBtn", 0.5f, 0, 220, 100, 400, 110, Accent, Cream, () =>
        {
            Close(popup, popupBg);
            gp.FullRoundPopupContinueClickEvt();
        });
        var (_, _, reviewCaption) = TextButton(popup, "ReviewBtn", 0.5f, 0, -220, 100, 400, 110, Gold, Ink, openReview);
        popup.AddComponent(new SpRoundResultPopupScript { buttonTxt = caption, reviewTxt = reviewCaption, table = gp });
        DefaultControl(popup, continueBtn);
        if (gp is GamePlay single)
        {
            // Under the button: how soon the deal goes on by itself, when the player chose so.
            single.roundResultContinueBtn = continueBtn;
            var track = At(popup, "AutoContinueBar", 0.5f, 0, 220, 28, 400, 10);
            Fill(track, Ink.WithAlpha(0.15f), 5);
            var fill = At(track, "Fill", 0, 0.5f, 0, 0, 0, 10);
            fill.rect.pivot = new Vector2(0, 0.5f);
            Fill(fill, Accent, 5);
            track.SetActive(false);
            popup.AddComponent(new AutoContinueBar { table = single, track = track, fill = fill.rect });
        }
        return popup;
    }

    private static GameObject TokensPopup(GameObject root, SoundManager sound, AnyTimePopups anyTime)
    {
        var popup = Popup(root, "TokensPopup", 1240, 660);
        var t = new TokenPopup { soundManager = sound };
        t.Title = StyledText(At(popup, "Title", 0.5f, 1, 0, -75, 1000, 90), "Text", 54, Accent, bold: true);
        t.OutTokens = StyledText(At(popup, "OurTokens", 0.5f, 0.5f, 0, 120, 1000, 70), "Text", 40, Blue, bold: true);
        t.OtherTokens = StyledText(At(popup, "OtherTokens", 0.5f, 0.5f, 0, -90, 1000, 70), "Text", 40, Red, bold: true);
        t.ourTokenCards = TokenRow(popup, "OurRow", 30, "Images/Cards/BlueToken");
        t.otherTokenCards = TokenRow(popup, "OtherRow", -180, "Images/Cards/RedToken");
        var (_, close, _) = IconButton(popup, "CloseBtn", 1, 1, -70, -70, 90, "Images/Icons/Back", () => anyTime.Close(popup), Accent, "options_close");
        DefaultControl(popup, close);
        popup.AddComponent(t);
        return popup;
    }

    private static Image[] TokenRow(GameObject popup, string name, float y, string sprite)
    {
        var row = At(popup, name, 0.5f, 0.5f, 0, y, 1100, 100);
        var tokens = new Image[10];
        for (int i = 0; i < 10; i++) tokens[i] = Picture(At(row, "Token" + i, 0.5f, 0.5f, (i - 4.5f) * TokenPopup.TokenStep, 0, 90, 90), sprite);
        return tokens;
    }

    private static GameObject LastTrickPopup(GameObject root, SoundManager sound, AnyTimePopups anyTime)
    {
        // Clear of the leave control above its corner, as the game's result is.
        var popup = Popup(root, "LastTrickPopup", 900, 800);
        popup.rect.Place(0.5f, 0.5f, 0, -40, 900, 800);
        var l = new LastTrickPopup { soundManager = sound };
        Picture(At(popup, "Icon", 0, 1, 80, -80, 90, 90), "Images/Icons/LastTrick", Accent, preserveAspect: true);
        l.WinnerTxt = StyledText(At(popup, "Winner", 0.5f, 1, 0, -80, 600, 70), "Text", 40, Accent, bold: true);
        // Behind the cards, so the winner's card sits in a gold frame.
        var frame = At(popup, "WinnerFrame", 0.5f, 0.5f, 0, 0, CardW + 26, CardH + 26);
        Fill(frame, Gold, 16);
        frame.SetActive(false);
        l.WinnerFrame = frame;
        var cards = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var p = CenterPlaces[i];
            cards[i] = Picture(At(popup, $"Card{i + 1}", 0.5f, 0.5f, p.X * 1.05f, (p.Y - 25) * 1.05f - 10, CardW, CardH), "Images/Cards/Back");
        }
        l.CenterCardGameObjs = cards;
        var (_, close, _) = IconButton(popup, "CloseBtn", 1, 1, -70, -70, 90, "Images/Icons/Back", () => anyTime.Close(popup), Accent, "options_close");
        DefaultControl(popup, close);
        popup.AddComponent(l);
        return popup;
    }

    private static GameObject LeavePopup(GameObject root, GamePlayBase gp, SoundManager sound, AnyTimePopups anyTime)
    {
        var popup = Popup(root, "LeaveGamePopup", 1000, 520);
        var s = new LeaveGameConfPopupScript { soundManager = sound };
        s.Title = StyledText(At(popup, "Title", 0.5f, 1, 0, -150, 900, 160), "Text", 50, Ink, bold: true);
        (_, _, s.YesBtnText) = TextButton(popup, "YesBtn", 0.5f, 0, -200, 110, 320, 110, Red, Cream, gp.BackToMainMenuClickEvt);
        (_, var no, s.NoBtnText) = TextButton(popup, "NoBtn", 0.5f, 0, 200, 110, 320, 110, Accent, Cream, () => anyTime.Close(popup));
        // Leaving loses the game: Enter, like the back key, keeps playing; leaving takes the red button.
        DefaultControl(popup, no);
        popup.AddComponent(s);
        return popup;
    }

    /// <summary>
    /// Escape at the table with nothing open: Resume, the options (the speed of the game under
    /// way, its automatic continue, the levels), the rules and leaving. What it opens comes back
    /// to it; at the single-player table the game stands still meanwhile.
    /// </summary>
    private static void PauseMenu(GameObject root, GamePlayBase gp, SoundManager sound, AnyTimePopups anyTime, GameObject rules, GameObject leave)
    {
        var options = OptionsPopup.Build(root, sound, anyTime.Close, atTable: true);
        options.AddComponent(new DrawAbove { order = AnyTimePopupsOrder });
        if (gp is GamePlay single)
        {
            var script = options.GetComponent<OptionsPopupScript>()!;
            script.speedChanged = speed =>
            {
                single.ApplySpeed(speed);
                Debug.Log($"the game under way now plays at {speed.ToString().ToLowerInvariant()} speed");
            };
            script.autoContinueChanged = single.SetAutoContinue;
        }
        var popup = Popup(root, "PauseMenu", 800, 820);
        popup.AddComponent(new DrawAbove { order = AnyTimePopupsOrder });
        var title = StyledText(At(popup, "Title", 0.5f, 1, 0, -90, 700, 100), "Text", 56, Accent, bold: true);
        (GameObject go, Button button, Label caption) Row(string name, float y, Color fill, Color ink, Action click) =>
            TextButton(popup, name, 0.5f, 1, 0, y, 560, 110, fill, ink, click, 44);
        var resume = Row("ResumeBtn", -240, Accent, Cream, () => anyTime.Close(popup));
        var opts = Row("OptionsBtn", -375, Gold, Ink, () => anyTime.OpenFrom(options, popup));
        var rulesRow = Row("RulesBtn", -510, Gold, Ink, () => anyTime.OpenFrom(rules, popup));
        var leaveRow = Row("LeaveBtn", -645, Red, Cream, () => anyTime.OpenFrom(leave, popup));
        DefaultControl(popup, resume.button);
        BackControl(popup, resume.button);
        popup.AddComponent(new PauseMenuCaptions { title = title, resume = resume.caption, options = opts.caption, rules = rulesRow.caption, leave = leaveRow.caption, soundManager = sound });
        anyTime.popups.AddRange([options, popup]);
        anyTime.pauseMenu = popup;
    }

    private static GameObject GameResultPopup(GameObject root, GamePlayBase gp, SoundManager sound)
    {
        // Shorter and lower than the table's other popups: the controls drawn above popups stay clear of its face.
        var popup = Popup(root, "GameResultPopup", 1100, 820);
        popup.rect.Place(0.5f, 0.5f, 0, -40, 1100, 820);
        var s = new GameResultPopupScript { soundManager = sound };
        var win = At(popup, "WinPoster", 0.5f, 1, 0, -330, 980, 566);
        s.WinPoster = Picture(win, "Images/GameSceneImgs/VictoryPosterEn", preserveAspect: true);
        var lost = At(popup, "LostPoster", 0.5f, 1, 0, -330, 980, 566);
        s.LostPoster = Picture(lost, "Images/GameSceneImgs/LostEn", preserveAspect: true);
        (_, var summary, s.SummaryBtnTxt) = TextButton(popup, "SummaryBtn", 0.5f, 0, 0, 110, 520, 120, Accent, Cream, gp.MoveToGameSummaryClickEvt);
        DefaultControl(popup, summary);
        popup.AddComponent(s);
        return popup;
    }
}
