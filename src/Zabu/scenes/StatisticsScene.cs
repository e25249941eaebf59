using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The statistics: the figures and the past games on the left, the two plots on the right.</summary>
public static class StatisticsScene
{
    private const float PlotW = 740, PlotH = 300;

    public static void Build(Scene scene)
    {
        // The texts set while building come from the stored language's table, even as the run's first scene.
        scene.Game().Strings.Load();
        var root = scene.root;
        Picture(Stretch(root, "Background"), "Images/GameSceneImgs/Table");
        var safe = SafeArea(root);
        var s = new StatisticsScript();
        s.titleTxt = StyledText(At(safe, "Title", 0.5f, 1, 0, -70, 1200, 100), "Text", 64, Cream, bold: true);

        var figures = At(safe, "Figures", 0, 1, 470, -365, 880, 450);
        Fill(figures, new Color(0, 0, 0, 0.3f), 28);
        s.figuresPanel = figures;
        // The figure columns are wide enough for the longest heading (Tamil) at its full size.
        float[] colX = { -230, 40, 195, 350 };
        for (int c = 0; c < 3; c++) s.headTxt[c] = Cell(figures, $"Head{c + 1}", colX[c + 1], 160, 150, 44, 26, Gold, true);
        for (int r = 0; r < 5; r++)
        {
            float y = 115 - r * 45;
            s.cells[r, 0] = Cell(figures, $"Row{r + 1}Caption", colX[0], y, 360, 42, 30, Cream, false, TextAlignment.Left);
            for (int c = 1; c < 4; c++) s.cells[r, c] = Cell(figures, $"Row{r + 1}Col{c}", colX[c], y, 110, 42, 32, r == 0 ? Gold : Cream, true, font: Fonts.English);
            new BaselineRow(s.cells[r, 0], s.cells[r, 1], s.cells[r, 2], s.cells[r, 3]);
        }
        new SizeGroup(Enumerable.Range(0, 5).Select(r => s.cells[r, 0]).ToArray());
        new SizeGroup(s.headTxt);
        s.sweepsTxt = Cell(figures, "Sweeps", 0, -107, 820, 34, 25, Cream, false, TextAlignment.Left);
        s.callingTxt = Cell(figures, "Calling", 0, -140, 820, 34, 25, Cream, false, TextAlignment.Left);
        s.notCallingTxt = Cell(figures, "NotCalling", 0, -173, 820, 34, 25, Cream, false, TextAlignment.Left);
        s.runTxt = Cell(figures, "Run", 0, -206, 820, 34, 25, Cream, false, TextAlignment.Left);
        new SizeGroup(s.sweepsTxt, s.callingTxt, s.notCallingTxt, s.runTxt);

        var list = At(safe, "Games", 0, 1, 470, -785, 880, 350);
        Fill(list, new Color(0, 0, 0, 0.3f), 28);
        s.listPanel = list;
        s.gamesTxt = Cell(list, "Caption", -180, 145, 480, 44, 30, Gold, true, TextAlignment.Left);
        (_, s.prevPageBtn, var prev) = TextButton(list, "PrevBtn", 0.5f, 0.5f, 230, 145, 70, 48, Gold, Ink, () => s.Page(-1), 40);
        (_, s.nextPageBtn, var next) = TextButton(list, "NextBtn", 0.5f, 0.5f, 395, 145, 70, 48, Gold, Ink, () => s.Page(1), 40);
        foreach (var (arrow, text) in new[] { (prev, "‹"), (next, "›") })
        {
            arrow.gameObject.GetComponent<TextStyle>()!.text = null;
            arrow.font = Fonts.English;
            arrow.text = text;
        }
        s.pageTxt = Cell(list, "Page", 312, 145, 90, 44, 24, Cream, false, font: Fonts.English);
        for (int r = 0; r < StatisticsScript.RowsPerPage; r++)
        {
            int row = r;
            var go = At(list, $"Row{r + 1}", 0.5f, 0.5f, 0, 95 - r * 49, 850, 45);
            s.rowMark[r] = Fill(go, new Color(0, 0, 0, 0.08f), 12, raycast: true);
            go.AddComponent(new Button { targetGraphic = s.rowMark[r] }).AddListener(() => s.RowClickEvt(row));
            s.rowDate[r] = Cell(go, "Date", -320, 0, 200, 40, 24, Cream, false, font: Fonts.English);
            s.rowKind[r] = Cell(go, "Kind", -135, 0, 170, 40, 24, Cream, false);
            s.rowResult[r] = Cell(go, "Result", 45, 0, 190, 40, 26, Gold, true);
            var (_, sumBtn, sum) = TextButton(go, "SummaryBtn", 0.5f, 0.5f, 215, 0, 140, 40, Accent, Cream, () => s.SummaryClickEvt(row), 24);
            var (_, revBtn, rev) = TextButton(go, "ReviewBtn", 0.5f, 0.5f, 360, 0, 130, 40, Gold, Ink, () => s.ReviewClickEvt(row), 24);
            (s.rowSummaryBtn[r], s.rowReviewBtn[r]) = (sumBtn, revBtn);
            sum.text = scene.Game().Strings.Get("stats_summary");
            rev.text = scene.Game().Strings.Get("review_btn");
            // A row is low: the captions take most of their buttons' height.
            foreach (var c in new[] { sum, rev }) c.gameObject.rect.Stretch(6, 6, 6, 6);
            s.rows[r] = go;
            go.SetActive(false);
        }
        s.noneTxt = StyledText(At(safe, "None", 0, 1, 470, -785, 860, 200), "Text", 36, Cream);

        var plots = Node(safe, "Plots");
        s.plotsPanel = plots;
        s.resultsPlot = PlotPanel(plots, "Results", -345, out s.resultsTxt, [(-10, "−10"), (0, "0"), (10, "+10")], y => (PlotH / 2 - 6) / 12 * y);
        s.tokensPlot = PlotPanel(plots, "Tokens", -765, out s.tokensTxt, [(0, "0"), (5, "5"), (10, "10")], v => -PlotH / 2 + 10 + (PlotH - 20) * v / 12f);
        var legend = plots.Find("Tokens")!;
        var us = Cell(legend, "Us", 250, -180, 110, 36, 26, Blue, true);
        var them = Cell(legend, "Them", 360, -180, 110, 36, 26, Red, true);
        us.text = scene.Game().Strings.Get("score_us");
        them.text = scene.Game().Strings.Get("score_them");

        (_, _, s.backTxt) = TextButton(safe, "BackBtn", 0.5f, 0, 0, 62, 480, 92, Gold, Ink, s.BackClickEvt);
        // Below the plots, clear of the way back.
        (_, s.exportBtn, s.exportTxt) = TextButton(safe, "ExportBtn", 1, 0, -290, 62, 360, 92, Accent, Cream, s.ExportClickEvt, 34);
        s.review = DealReviewPopup.Build(root, PopupBackground(root));
        s.sceneTransitionAnim = Transition(root);
        Node(root, "Statistics").AddComponent(s);
    }

    /// <summary>A panel with its caption, the plot's picture and the labels of its level lines on the left.</summary>
    private static Image PlotPanel(GameObject parent, string name, float y, out Label caption, (int v, string text)[] levels, Func<int, float> levelY)
    {
        var panel = At(parent, name, 1, 1, -470, y, 880, 400);
        Fill(panel, new Color(0.98f, 0.96f, 0.92f, 0.92f), 28);
        caption = Cell(panel, "Caption", -60, 165, 740, 44, 28, Ink, true, TextAlignment.Left);
        var plot = Picture(At(panel, "Plot", 0.5f, 0.5f, 40, -10, PlotW, PlotH), null);
        foreach (var (v, text) in levels)
        {
            var l = Cell(panel, "Level" + v, -380, -10 + levelY(v), 70, 32, 24, Ink, false, TextAlignment.Right, Fonts.English);
            l.text = text;
        }
        return plot;
    }

    private static Label Cell(GameObject parent, string name, float x, float y, float w, float h, float size, Color c, bool bold,
        TextAlignment align = TextAlignment.Center, FontAsset? font = null)
    {
        var go = At(parent, name, 0.5f, 0.5f, x, y, w, h);
        var l = Text(go, "", size, c, align, bold: bold, wrap: false, font: font);
        if (font == null) go.AddComponent(new TextStyle { text = l });
        return l;
    }
}
