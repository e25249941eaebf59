/*
 * Lays out the summary screen and hands its widgets to a GameSummaryScript; no game result is read
 * here, so the tables start with empty labels. Build works from back to front: the table picture,
 * the texts and panels of the safe area, the deal review popup, then the transition. Block makes
 * one team's panel, and Cell makes one label in such a panel or in the players' table. The script
 * object exists early so that click handlers can refer to it, but it joins the scene only at the
 * end, once its fields are set.
 */
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The summary of the last game: winning and losing blocks above, the four players below.</summary>
public static class GameSummaryScene
{
    /// <summary>Where the players' two number columns are centred, across the players' table.</summary>
    private const float WonX = 180, TrumpX = 590;

    public static void Build(Scene scene)
    {
        var root = scene.root;
        Picture(Stretch(root, "Background"), "Images/GameSceneImgs/Table");
        var safe = SafeArea(root);
        var s = new GameSummaryScript();
        s.GameSummaryTitleTxt = StyledText(At(safe, "Title", 0.5f, 1, 0, -70, 1200, 100), "Text", 64, Cream, bold: true);
        s.finalScoreTxt = StyledText(At(safe, "FinalScore", 0.5f, 1, 0, -148, 1200, 50), "Text", 36, Gold, bold: true);

        var blocks = Stretch(safe, "Blocks");
        s.blocksPanel = blocks;
        // Blocks 880 wide centred at −470 and 470 span −910..−30 and 30..910, a gap of 60. The out
        // arguments go by position and many share a type, so a swapped pair still compiles and
        // puts a figure beside the wrong caption.
        Block(blocks, "Winning", -470, Gold, out s.wtWinningTeamTxt, out s.wtPlOneImg, out s.wtPlTwoImg, out s.wtPlOneName, out s.wtPlTwoName,
            out s.wtRemainingTokensTxt, out s.wtRemainingTokens, out s.wtHandsWonTxt, out s.wtHandsWon, out s.wtHandsLostTxt, out s.wtHandsLost,
            out s.wtSweepsTxt, out s.wtSweeps);
        Block(blocks, "Losing", 470, new Color(0.8f, 0.82f, 0.86f, 1), out s.ltLosingTeamTxt, out s.ltPlOneImg, out s.ltPlTwoImg, out s.ltPlOneName, out s.ltPlTwoName,
            out s.ltRemainingTokensTxt, out s.ltRemainingTokens, out s.ltHandsWonTxt, out s.ltHandsWon, out s.ltHandsLostTxt, out s.ltHandsLost,
            out s.ltSweepsTxt, out s.ltSweeps);
        // Under each block's figures: what its remaining tokens are.
        s.wtRemainingExplainedTxt = StyledText(At(blocks, "WinningNote", 0.5f, 1, -470, -534, 820, 76), "Text", 26, Cream);
        // Both notes lie in the foot of their block: centred 534 below the top and 76 high they
        // cover 496..572, under the sweeps row, which ends at 481, and above the block's edge at
        // 575.
        s.ltRemainingExplainedTxt = StyledText(At(blocks, "LosingNote", 0.5f, 1, 470, -534, 820, 76), "Text", 26, Cream);
        new SizeGroup(s.wtRemainingExplainedTxt, s.ltRemainingExplainedTxt);
        // Both blocks show the same captions in one column each: one size for the captions, one for the numbers, one for the names.
        new SizeGroup(s.wtWinningTeamTxt, s.ltLosingTeamTxt);
        new SizeGroup(s.wtRemainingTokensTxt, s.wtHandsWonTxt, s.wtHandsLostTxt, s.wtSweepsTxt,
            s.ltRemainingTokensTxt, s.ltHandsWonTxt, s.ltHandsLostTxt, s.ltSweepsTxt);
        new SizeGroup(s.wtRemainingTokens, s.wtHandsWon, s.wtHandsLost, s.wtSweeps, s.ltRemainingTokens, s.ltHandsWon, s.ltHandsLost, s.ltSweeps);
        new SizeGroup(s.wtPlOneName, s.wtPlTwoName, s.ltPlOneName, s.ltPlTwoName);

        // Anchored to the bottom edge, the table covers 120..480 above it; the buttons below end
        // at 108, so making it taller means moving something.
        var table = At(blocks, "Players", 0.5f, 0, 0, 300, 1600, 360);
        Fill(table, new Color(0, 0, 0, 0.3f), 28);
        s.ptPlayerTxt = Cell(table, "PlayerHead", -430, 140, 620, 52, 34, Gold, true);
        // The two number columns keep a clear gap between their headings, which may take two lines.
        s.ptPlHandsWonTxt = Cell(table, "HandsWonHead", WonX, 140, 340, 66, 34, Gold, true, wrap: true);
        s.ptPlTrumpHandsTxt = Cell(table, "TrumpHandsHead", TrumpX, 140, 340, 66, 34, Gold, true, wrap: true);
        new BaselineRow(s.ptPlayerTxt, s.ptPlHandsWonTxt, s.ptPlTrumpHandsTxt);
        new SizeGroup(s.ptPlayerTxt, s.ptPlHandsWonTxt, s.ptPlTrumpHandsTxt);
        // The script has separately named fields for the four players, so the loop collects its
        // widgets here and the rows are unpacked afterwards; the tuple order must match on both
        // sides.
        var rows = new (Image img, Label name, Label won, Label cuts)[4];
        for (int r = 0; r < 4; r++)
        {
            // Row centres fall at 70, 2, −66 and −134. The last picture, 62 high, ends at −165,
            // inside the table's lower edge at −180, so a fifth row would not fit at this spacing.
            float y = 70 - r * 68;
            var pic = Picture(At(table, $"Row{r + 1}Pic", 0.5f, 0.5f, -690, y, 62, 62), "Images/ProfPics/ProfPic");
            var name = Cell(table, $"Row{r + 1}Name", -380, y, 520, 56, 34, Cream, false, TextAlignment.Left);
            var won = Cell(table, $"Row{r + 1}HandsWon", WonX, y, 300, 56, 38, Cream, true, font: Fonts.English);
            var cuts = Cell(table, $"Row{r + 1}TrumpHands", TrumpX, y, 300, 56, 38, Cream, true, font: Fonts.English);
            rows[r] = (pic, name, won, cuts);
            new BaselineRow(name, won, cuts);
        }
        new SizeGroup(rows.Select(r => r.name).ToArray());
        // The eight numbers form a group apart from the names, so the length of a name has no say
        // in their size.
        new SizeGroup(rows.SelectMany(r => new[] { r.won, r.cuts }).ToArray());
        (s.ptPlOneImg, s.ptPlOneName, s.ptPlOneHandsWon, s.ptPlOneTrumpHands) = rows[0];
        (s.ptPlTwoImg, s.ptPlTwoName, s.ptPlTwoHandsWon, s.ptPlTwoTrumpHands) = rows[1];
        (s.ptPlThreeImg, s.ptPlThreeName, s.ptPlThreeHandsWon, s.ptPlThreeTrumpHands) = rows[2];
        (s.ptPlFourImg, s.ptPlFourName, s.ptPlFourHandsWon, s.ptPlFourTrumpHands) = rows[3];

        var none = At(safe, "NoRecord", 0.5f, 0.5f, 0, 40, 1300, 300);
        Fill(none, new Color(0, 0, 0, 0.3f), 28);
        s.noRecordTxt = StyledText(none, "Text", 48, Cream, inset: 30);
        none.SetActive(false);
        s.noRecordPanel = none;

        // The two buttons side by side, the pair centred under the players' table.
        (_, _, s.mainMenuBtnTxt) = TextButton(safe, "BackBtn", 0.5f, 0, 250, 62, 460, 92, Gold, Ink, s.BackToMainMenuClickEvt);
        (_, s.reviewBtn, s.reviewBtnTxt) = TextButton(safe, "ReviewBtn", 0.5f, 0, -250, 62, 460, 92, Accent, Cream, s.ReviewClickEvt);
        // PopupBackground is evaluated before Build runs, so the dimming layer is made first and
        // lies under the popup. Both hang from the root, not the safe area, and cover the summary
        // because they come after it.
        s.review = DealReviewPopup.Build(root, PopupBackground(root));
        s.sceneTransitionAnim = Transition(root);
        Node(root, "Summary").AddComponent(s);
    }

    private static Label Cell(GameObject parent, string name, float x, float y, float w, float h, float size, Color c, bool bold,
        TextAlignment align = TextAlignment.Center, FontAsset? font = null, bool wrap = false)
    {
        var go = At(parent, name, 0.5f, 0.5f, x, y, w, h);
        var l = Text(go, "", size, c, align, bold: bold, wrap: wrap, font: font);
        // A cell with a font of its own, such as the number cells with Fonts.English, gets no
        // TextStyle; only cells left on the default font are handed to one.
        if (font == null) go.AddComponent(new TextStyle { text = l });
        return l;
    }

    /// <summary>
    /// Builds one team's panel: caption on top, two pictures with names on the left, four caption
    /// and number rows on the right. The accent colours the caption and the numbers, which tells
    /// the winning block from the losing one.
    /// </summary>
    private static void Block(GameObject parent, string name, float x, Color accent, out Label? caption, out Image? img1, out Image? img2,
        out Label? name1, out Label? name2, out Label? remTxt, out Label? rem, out Label? wonTxt, out Label? won, out Label? lostTxt, out Label? lost,
        out Label? sweepsTxt, out Label? sweeps)
    {
        // Centred 375 below the top and 400 high, the block starts at 175, just under the final
        // score line, which ends at 173.
        var block = At(parent, name, 0.5f, 1, x, -375, 880, 400);
        Fill(block, new Color(0, 0, 0, 0.3f), 28);
        caption = Cell(block, "Caption", 0, 160, 820, 60, 42, accent, true);
        img1 = Picture(At(block, "Pic1", 0.5f, 0.5f, -330, 70, 110, 110), "Images/ProfPics/ProfPic");
        name1 = Cell(block, "Name1", -330, -10, 200, 44, 28, Cream, false);
        img2 = Picture(At(block, "Pic2", 0.5f, 0.5f, -110, 70, 110, 110), "Images/ProfPics/ProfPic");
        name2 = Cell(block, "Name2", -110, -10, 200, 44, 28, Cream, false);
        // Rows step down by 60 from 100. The captions are right-aligned and end at 340, and the
        // number cells start at 345, so a caption of any length stays next to its number.
        remTxt = Cell(block, "RemainingTxt", 140, 100, 400, 48, 30, Cream, false, TextAlignment.Right);
        rem = Cell(block, "Remaining", 385, 100, 80, 52, 36, accent, true, font: Fonts.English);
        wonTxt = Cell(block, "HandsWonTxt", 140, 40, 400, 48, 30, Cream, false, TextAlignment.Right);
        won = Cell(block, "HandsWon", 385, 40, 80, 52, 36, accent, true, font: Fonts.English);
        lostTxt = Cell(block, "HandsLostTxt", 140, -20, 400, 48, 30, Cream, false, TextAlignment.Right);
        lost = Cell(block, "HandsLost", 385, -20, 80, 52, 36, accent, true, font: Fonts.English);
        sweepsTxt = Cell(block, "SweepsTxt", 140, -80, 400, 48, 30, Cream, false, TextAlignment.Right);
        sweeps = Cell(block, "Sweeps", 385, -80, 80, 52, 36, accent, true, font: Fonts.English);
        // Each caption and its number read as one line.
        new BaselineRow(remTxt, rem);
        new BaselineRow(wonTxt, won);
        new BaselineRow(lostTxt, lost);
        new BaselineRow(sweepsTxt, sweeps);
    }
}
