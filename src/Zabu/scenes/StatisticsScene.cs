using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Summary;
using static Zabu.Scenes.Ui;

namespace Zabu.Scenes;

/// <summary>The statistics: the figures and the past games on the left, the two plots on the right.</summary>
public static class StatisticsScene
{
    private const float PlotW = 720, PlotH = 300, FiguresH = 505, GamesH = 330, PlotPanelH = 415;
    /// <summary>The two columns: the figures and games wider, for the rows of a past game in Tamil.</summary>
    private const float LeftW = 960, RightW = 860;

    public static void Build(Scene scene)
    {
        // The texts set while building come from the stored language's table, even as the run's first scene.
        scene.Game().Strings.Load();
        var root = scene.root;
        Picture(Stretch(root, "Background"), "Images/GameSceneImgs/Table");
        var safe = SafeArea(root);
        var s = new StatisticsScript();
        s.titleTxt = StyledText(At(safe, "Title", 0.5f, 1, 0, -58, 1200, 92), "Text", 60, Cream, bold: true);

        // Two columns of one height under the title: the figures and the past games on the left, the plots on the right.
        var figures = At(safe, "Figures", 0, 1, 30 + LeftW / 2, -115 - FiguresH / 2, LeftW, FiguresH);
        Fill(figures, new Color(0, 0, 0, 0.3f), 28);
        s.figuresPanel = figures;
        // The figure columns are wide enough for the longest heading (Tamil) at its full size.
        float[] colX = { -300, -25, 175, 375 };
        float top = FiguresH / 2;
        for (int c = 0; c < 3; c++) s.headTxt[c] = Cell(figures, $"Head{c + 1}", colX[c + 1], top - 32, 190, 44, 26, Gold, true);
        for (int r = 0; r < 5; r++)
        {
            float y = top - 78 - r * 44;
            s.cells[r, 0] = Cell(figures, $"Row{r + 1}Caption", colX[0], y, 320, 44, 30, Cream, false, TextAlignment.Left);
            for (int c = 1; c < 4; c++) s.cells[r, c] = Cell(figures, $"Row{r + 1}Col{c}", colX[c], y, 120, 44, 32, r == 0 ? Gold : Cream, true, font: Fonts.English);
            new BaselineRow(s.cells[r, 0], s.cells[r, 1], s.cells[r, 2], s.cells[r, 3]);
        }
        new SizeGroup(Enumerable.Range(0, 5).Select(r => s.cells[r, 0]).ToArray());
        new SizeGroup(s.headTxt);
        // The four lines under the table, each on as many lines as its language needs.
        float linesTop = top - 78 - 4 * 44 - 22 - 12;
        float linesBottom = -FiguresH / 2 + 14;
        var lines = At(figures, "Lines", 0.5f, 0.5f, 0, (linesTop + linesBottom) / 2, LeftW - 40, linesTop - linesBottom);
        s.sweepsTxt = Line(lines, "Sweeps");
        s.callingTxt = Line(lines, "Calling");
        s.notCallingTxt = Line(lines, "NotCalling");
        s.runTxt = Line(lines, "Run");
        lines.AddComponent(new ParagraphStack { paragraphs = [s.sweepsTxt, s.callingTxt, s.notCallingTxt, s.runTxt], gap = 5, maxSize = 25, minSize = 18 });

        var list = At(safe, "Games", 0, 1, 30 + LeftW / 2, -115 - FiguresH - 15 - GamesH / 2, LeftW, GamesH);
        Fill(list, new Color(0, 0, 0, 0.3f), 28);
        s.listPanel = list;
        float listTop = GamesH / 2;
        s.gamesTxt = Cell(list, "Caption", -190, listTop - 33, 540, 44, 30, Gold, true, TextAlignment.Left);
        (_, s.prevPageBtn) = ArrowButton(list, "PrevBtn", 0.5f, 0.5f, 275, listTop - 33, 76, 48, Gold, Ink, () => s.Page(-1), next: false);
        (_, s.nextPageBtn) = ArrowButton(list, "NextBtn", 0.5f, 0.5f, 425, listTop - 33, 76, 48, Gold, Ink, () => s.Page(1), next: true);
        s.pageTxt = Cell(list, "Page", 350, listTop - 33, 72, 44, 24, Cream, false, font: Fonts.English);
        for (int r = 0; r < StatisticsScript.RowsPerPage; r++)
        {
            int row = r;
            var go = At(list, $"Row{r + 1}", 0.5f, 0.5f, 0, listTop - 80 - r * 45, LeftW - 20, 42);
            s.rowMark[r] = Fill(go, new Color(0, 0, 0, 0.08f), 12, raycast: true);
            go.AddComponent(new Button { targetGraphic = s.rowMark[r] }).AddListener(() => s.RowClickEvt(row));
            s.rowDate[r] = Cell(go, "Date", -363, 0, 188, 40, 22, Cream, false, font: Fonts.English);
            s.rowKind[r] = Cell(go, "Kind", -171, 0, 188, 40, 22, Cream, false);
            s.rowResult[r] = Cell(go, "Result", 36, 0, 196, 40, 24, Gold, true);
            var (_, sumBtn, sum) = TextButton(go, "SummaryBtn", 0.5f, 0.5f, 222, 0, 150, 40, Accent, Cream, () => s.SummaryClickEvt(row), 24);
            var (_, revBtn, rev) = TextButton(go, "ReviewBtn", 0.5f, 0.5f, 384, 0, 152, 40, Gold, Ink, () => s.ReviewClickEvt(row), 24);
            (s.rowSummaryBtn[r], s.rowReviewBtn[r]) = (sumBtn, revBtn);
            sum.text = scene.Game().Strings.Get("stats_summary");
            rev.text = scene.Game().Strings.Get("review_btn");
            // A row is low: the captions take a little more than the pill's height (their line is taller than their letters), and keep clear of its rounded ends.
            foreach (var c in new[] { sum, rev }) c.gameObject.rect.Stretch(16, -4, 16, -4);
            s.rows[r] = go;
            go.SetActive(false);
        }
        s.noneTxt = StyledText(At(safe, "None", 0, 1, 30 + LeftW / 2, -115 - FiguresH - 15 - 100, LeftW - 20, 200), "Text", 36, Cream);

        var plots = Node(safe, "Plots");
        s.plotsPanel = plots;
        s.resultsPlot = PlotPanel(plots, "Results", -115 - PlotPanelH / 2, out s.resultsTxt, [(-10, "−10"), (0, "0"), (10, "+10")], y => (PlotH / 2 - 6) / 12 * y);
        s.tokensPlot = PlotPanel(plots, "Tokens", -115 - PlotPanelH * 1.5f - 20, out s.tokensTxt, [(0, "0"), (5, "5"), (10, "10")], v => -PlotH / 2 + 10 + (PlotH - 20) * v / 12f);
        var legend = plots.Find("Tokens")!;
        var us = Cell(legend, "Us", 170, -PlotPanelH / 2 + 22, 150, 36, 26, Blue, true, TextAlignment.Right);
        var them = Cell(legend, "Them", 330, -PlotPanelH / 2 + 22, 150, 36, 26, Red, true, TextAlignment.Right);
        // The two plots' captions are one size, whatever either says.
        new SizeGroup(s.resultsTxt, s.tokensTxt);
        us.text = scene.Game().Strings.Get("score_us");
        them.text = scene.Game().Strings.Get("score_them");

        (_, _, s.backTxt) = TextButton(safe, "BackBtn", 0.5f, 0, 0, 56, 480, 92, Gold, Ink, s.BackClickEvt);
        // Below the plots, clear of the way back.
        (_, s.exportBtn, s.exportTxt) = TextButton(safe, "ExportBtn", 1, 0, -290, 56, 360, 92, Accent, Cream, s.ExportClickEvt, 34);
        s.review = DealReviewPopup.Build(root, PopupBackground(root));
        s.sceneTransitionAnim = Transition(root);
        Node(root, "Statistics").AddComponent(s);
    }

    /// <summary>A panel with its caption, the plot's picture and the labels of its level lines on the left.</summary>
    private static Image PlotPanel(GameObject parent, string name, float y, out Label caption, (int v, string text)[] levels, Func<int, float> levelY)
    {
        var panel = At(parent, name, 1, 1, -30 - RightW / 2, y, RightW, PlotPanelH);
        Fill(panel, new Color(0.98f, 0.96f, 0.92f, 0.92f), 28);
        caption = Cell(panel, "Caption", -30, PlotPanelH / 2 - 35, RightW - 80, 44, 28, Ink, true, TextAlignment.Left);
        var plot = Picture(At(panel, "Plot", 0.5f, 0.5f, 40, -10, PlotW, PlotH), null);
        foreach (var (v, text) in levels)
        {
            var l = Cell(panel, "Level" + v, -365, -10 + levelY(v), 70, 36, 24, Ink, false, TextAlignment.Right, Fonts.English);
            l.text = text;
        }
        return plot;
    }

    /// <summary>One of the figure lines: wrapped, left aligned, placed by the lines' stack.</summary>
    private static Label Line(GameObject parent, string name)
    {
        var go = At(parent, name, 0, 1, 0, 0, LeftW - 40, 40);
        var l = Text(go, "", 25, Cream, TextAlignment.TopLeft, autoSize: false, wrap: true);
        go.AddComponent(new TextStyle { text = l });
        return l;
    }

    /// <summary>
    /// Places a one-line label relative to the centre of its parent; size is the largest size, and
    /// long text shrinks to fit.
    /// </summary>
    private static Label Cell(GameObject parent, string name, float x, float y, float w, float h, float size, Color c, bool bold,
        TextAlignment align = TextAlignment.Center, FontAsset? font = null)
    {
        var go = At(parent, name, 0.5f, 0.5f, x, y, w, h);
        var l = Text(go, "", size, c, align, bold: bold, wrap: false, font: font);
        // A label given its own font gets no TextStyle, so the language's font does not replace
        // it.
        if (font == null) go.AddComponent(new TextStyle { text = l });
        return l;
    }
}
