using System.Globalization;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Summary;

/// <summary>
/// The statistics of every finished game in the record: games played, won and lost by kind of
/// computer players and by single-player or network; sweeps; the side's tricks per deal when it
/// called trumps and when not; the longest run of wins; the last 50 games' results and one game's
/// tokens deal by deal as plots; and the past games, each opening its summary and its deal reviews.
/// </summary>
public sealed class StatisticsScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public const string SceneName = "Statistics";
    public const int PlottedGames = 50, RowsPerPage = 6;

    public Animator? sceneTransitionAnim;
    public Label? titleTxt, backTxt, noneTxt, gamesTxt, resultsTxt, tokensTxt, pageTxt;
    public Label[] headTxt = new Label[3];
    /// <summary>Rows all, classic, expert, single player, network; each a caption and played, won, lost.</summary>
    public Label[,] cells = new Label[5, 4];
    public Label? sweepsTxt, callingTxt, notCallingTxt, runTxt;
    public Image? resultsPlot, tokensPlot;
    public GameObject? figuresPanel, listPanel, plotsPanel;
    public GameObject[] rows = new GameObject[RowsPerPage];
    public Label[] rowDate = new Label[RowsPerPage], rowKind = new Label[RowsPerPage], rowResult = new Label[RowsPerPage];
    public Image[] rowMark = new Image[RowsPerPage];
    public Button? prevPageBtn, nextPageBtn;
    public DealReviewScript? review;

    /// <summary>The export button and its caption.</summary>
    public Button? exportBtn;
    public Label? exportTxt;

    private StoredGame[] _page0 = [];
    private List<StoredGame> _rows = new();
    private readonly Dictionary<string, List<DealRecord>> _deals = new();
    private int _page, _chosen = -1;
    private Texture2D? _resultsTexture, _tokensTexture;

    // What is read beside the table: the figures with the first page, a page, a game's deals.
    private Task<(GameStatistics figures, List<StoredGame> page)>? _loading;
    private Task<List<StoredGame>>? _pageLoading;
    private int _pageAsked;
    private Task<(int index, StoredGame game, List<DealRecord> deals)>? _dealsLoading;
    // What was asked of games' deals, in the order asked: each done once its game's deals are in.
    private readonly Queue<(int index, StoredGame game, Action<List<DealRecord>> then)> _dealsAsked = new();
    private Task<string>? _exporting;

    public GameStatistics? figures { get; private set; }
    /// <summary>The games of the page shown, the newest first.</summary>
    public IReadOnlyList<StoredGame> games => _rows;
    /// <summary>The game whose tokens the second plot shows, as an index over the whole list (0: the newest).</summary>
    public int chosen => _chosen;
    /// <summary>The figures and the first page are in (or the read failed); false while the screen says it is loading.</summary>
    public bool loaded => _loading is { IsCompleted: true };
    /// <summary>The read failed: the screen says so instead of its figures.</summary>
    public bool readFailed { get; private set; }
    /// <summary>Where the last export went, once it has.</summary>
    public string? exportedTo { get; private set; }
    public int page => _page;

    private GameRecordStore Store => GameRecords.Of(this.Game());

    protected override void Start()
    {
        if (Strings.entries.Count == 0) Strings.Load();
        // The captions first: whatever the record does, the screen is never blank and its way back is named.
        Set(titleTxt, "stats_title");
        Set(backTxt, "back_to_main");
        Set(gamesTxt, "stats_games");
        Set(resultsTxt, "stats_results");
        Set(headTxt[0], "stats_played");
        Set(headTxt[1], "stats_won");
        Set(headTxt[2], "stats_lost");
        Set(exportTxt, "stats_export");
        Set(noneTxt, "stats_loading");
        noneTxt?.gameObject.SetActive(true);
        listPanel?.SetActive(false);
        plotsPanel?.SetActive(false);
        figuresPanel?.SetActive(false);
        if (exportBtn != null) exportBtn.interactable = false;
        var store = GameRecords.IfOpen(this.Game().host.Settings);
        var game = this.Game();
        // The record may still be opening (its check runs beside the menu): that wait is the task's too.
        _loading = Task.Run(() =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var s = store ?? GameRecords.Of(game);
            var f = s.Figures();
            var first = s.GamesPage(0, RowsPerPage);
            Debug.Log($"statistics: {f.Listed} games read in {watch.Elapsed.TotalMilliseconds:0} ms beside the table");
            return (f, first);
        });
    }

    protected override void Update()
    {
        if (_loading is { IsCompleted: true } && figures == null && !readFailed) Loaded();
        if (_pageLoading is { IsCompleted: true } done)
        {
            _pageLoading = null;
            if (done.IsCompletedSuccessfully) { _page = _pageAsked; _rows = done.Result; ShowPage(); }
            else ReadError(done.Exception);
        }
        if (_dealsLoading is { IsCompleted: true } deals)
        {
            _dealsLoading = null;
            if (deals.IsCompletedSuccessfully)
            {
                _deals[deals.Result.game.Id] = deals.Result.deals;
                NextDeals();
            }
            else
            {
                _dealsAsked.Clear();
                ReadError(deals.Exception);
            }
        }
        if (_exporting is { IsCompleted: true } export)
        {
            _exporting = null;
            if (exportBtn != null) exportBtn.interactable = true;
            if (export.IsCompletedSuccessfully)
            {
                exportedTo = export.Result;
                this.Game().host.Notices.Post("stats_exported", export.Result, everyTime: true);
            }
            else
            {
                Debug.LogError($"statistics: the export failed: {export.Exception?.InnerException?.Message}");
                this.Game().host.Notices.Post("stats_export_failed", "", everyTime: true);
            }
        }
        if (this.Game().SceneChange.inProgress || !Input.TakeKeyDown(KeyCode.Escape)) return;
        if (review is { isOpen: true }) review.Close();
        else BackClickEvt();
    }

    private void Loaded()
    {
        if (!_loading!.IsCompletedSuccessfully) { ReadError(_loading.Exception); return; }
        var (f, first) = _loading.Result;
        figures = f;
        _page0 = first.ToArray();
        _rows = first;
        bool any = f.Listed > 0;
        Set(noneTxt, "stats_none");
        noneTxt?.gameObject.SetActive(!any);
        figuresPanel?.SetActive(true);
        listPanel?.SetActive(any);
        plotsPanel?.SetActive(any);
        if (exportBtn != null) exportBtn.interactable = any;
        FillFigures(f);
        if (!any) return;
        DrawResults(f.LastMargins);
        ShowPage();
        Choose(0);
    }

    /// <summary>The record could not be read: the screen says so in place of its figures, and the way back stays.</summary>
    private void ReadError(AggregateException? e)
    {
        Debug.LogError($"statistics: the record cannot be read: {e?.InnerException?.Message ?? e?.Message}");
        readFailed = true;
        figuresPanel?.SetActive(false);
        listPanel?.SetActive(false);
        plotsPanel?.SetActive(false);
        if (exportBtn != null) exportBtn.interactable = false;
        Set(noneTxt, "stats_read_error");
        noneTxt?.gameObject.SetActive(true);
    }

    /// <summary>A game's deals, from what this screen already read or else from the record beside the table; then what was asked.</summary>
    private void WithDeals(int index, StoredGame g, Action<List<DealRecord>> then)
    {
        _dealsAsked.Enqueue((index, g, then));
        NextDeals();
    }

    /// <summary>Does, in order, what waits on deals already read; starts reading the next game's deals asked for.</summary>
    private void NextDeals()
    {
        while (_dealsAsked.Count > 0 && _deals.TryGetValue(_dealsAsked.Peek().game.Id, out var list)) _dealsAsked.Dequeue().then(list);
        if (_dealsLoading != null || _dealsAsked.Count == 0) return;
        var (index, g, _) = _dealsAsked.Peek();
        var store = Store;
        _dealsLoading = Task.Run(() => (index, g, store.Deals(g.Id)));
    }

    private void FillFigures(GameStatistics f)
    {
        var groups = new[] { ("stats_all", f.All), ("options_classic", f.Classic), ("options_expert", f.Expert), ("singleplay", f.SinglePlayer), ("multiplay", f.Lan) };
        for (int r = 0; r < groups.Length; r++)
        {
            Set(cells[r, 0], groups[r].Item1);
            Text(cells[r, 1], N(groups[r].Item2.Played));
            Text(cells[r, 2], N(groups[r].Item2.Won));
            Text(cells[r, 3], N(groups[r].Item2.Lost));
        }
        Text(sweepsTxt, Strings.Get("stats_sweeps").Replace("{0}", N(f.OurSweeps), StringComparison.Ordinal).Replace("{1}", N(f.OtherSweeps), StringComparison.Ordinal));
        Text(callingTxt, SeatNames.Fill(Strings, "stats_calling", Average(f.TricksWhenCalling)));
        Text(notCallingTxt, SeatNames.Fill(Strings, "stats_not_calling", Average(f.TricksWhenNot)));
        Text(runTxt, SeatNames.Fill(Strings, "stats_run", N(f.LongestWinRun)));
        // Games left before their end are listed, and counted apart from the figures above.
        Text(gamesTxt, f.Unfinished == 0 ? Strings.Get("stats_games") : SeatNames.Fill(Strings, "stats_games_unfinished", N(f.Unfinished)));
    }

    /// <summary>One decimal, as the screen shows a per-deal average; a dash with no deals.</summary>
    public static string Average(double? v) => v is { } x ? x.ToString("0.0", CultureInfo.InvariantCulture) : "–";

    private void DrawResults(IReadOnlyList<int> margins)
    {
        _resultsTexture?.Dispose();
        _resultsTexture = StatisticsPlots.Results(margins, 740, 300);
        if (resultsPlot != null) resultsPlot.sprite = _resultsTexture;
    }

    private int Pages => Math.Max(1, ((figures?.Listed ?? 0) + RowsPerPage - 1) / RowsPerPage);

    /// <summary>Shows a game's tokens deal by deal in the second plot and marks its row; the index is over the whole list.</summary>
    public void Choose(int index)
    {
        int row = index - _page * RowsPerPage;
        if (row < 0 || row >= _rows.Count) return;
        var g = _rows[row];
        WithDeals(index, g, deals =>
        {
            _chosen = index;
            var after = deals.Where(d => d.Result != null)
                .Select(d => (d.OurTokensBefore + d.Result!.Value.OurTokensGained, d.OtherTokensBefore + d.Result.Value.OtherTokensGained)).ToList();
            _tokensTexture?.Dispose();
            _tokensTexture = StatisticsPlots.Tokens(after, 740, 300);
            if (tokensPlot != null) tokensPlot.sprite = _tokensTexture;
            Text(tokensTxt, SeatNames.Fill(Strings, "stats_tokens", DateOf(g)));
            ShowPage();
        });
    }

    /// <summary>One page on or back; the page is read from the record beside the table, the rows shown until it is in.</summary>
    public void Page(int delta)
    {
        int to = Math.Clamp(_page + delta, 0, Pages - 1);
        if (to == _page || _pageLoading != null || figures == null) return;
        _pageAsked = to;
        if (to == 0) { _page = 0; _rows = _page0.ToList(); ShowPage(); return; }
        var store = Store;
        _pageLoading = Task.Run(() => store.GamesPage(to * RowsPerPage, RowsPerPage));
    }

    private void ShowPage()
    {
        for (int r = 0; r < RowsPerPage; r++)
        {
            int i = _page * RowsPerPage + r;
            rows[r]?.SetActive(r < _rows.Count);
            if (r >= _rows.Count) continue;
            var g = _rows[r];
            Text(rowDate[r], DateOf(g));
            Text(rowKind[r], Strings.Get(g.Lan ? "multiplay" : g.Kind == Ai.ComputerKind.Expert ? "options_expert" : "options_classic"));
            string key = !g.Finished || g.Summary == null ? "stats_game_unfinished" : g.OurTokens > g.OtherTokens ? "stats_game_won" : "stats_game_lost";
            Text(rowResult[r], Strings.Get(key).Replace("{0}", N(g.OurTokens), StringComparison.Ordinal).Replace("{1}", N(g.OtherTokens), StringComparison.Ordinal));
            if (rowMark[r] != null) rowMark[r].color = i == _chosen ? Scenes.Ui.Gold.WithAlpha(0.35f) : new Color(0, 0, 0, 0.08f);
            // An unfinished game has no summary to show; its deals are there to review.
            if (rowSummaryBtn[r] != null) rowSummaryBtn[r].interactable = g.Finished && g.Summary != null;
            if (rowReviewBtn[r] != null) rowReviewBtn[r].interactable = g.DealCount > 0;
        }
        Text(pageTxt, $"{_page + 1} / {Pages}");
        if (prevPageBtn != null) prevPageBtn.interactable = _page > 0;
        if (nextPageBtn != null) nextPageBtn.interactable = _page < Pages - 1;
    }

    public Button[] rowSummaryBtn = new Button[RowsPerPage], rowReviewBtn = new Button[RowsPerPage];

    public void RowClickEvt(int row) => Choose(_page * RowsPerPage + row);

    /// <summary>The row's game on the summary screen, from the record.</summary>
    public void SummaryClickEvt(int row)
    {
        if (row >= _rows.Count || !_rows[row].Finished) return;
        this.Game().PastGameId = _rows[row].Id;
        this.Game().SceneChange.Start(sceneTransitionAnim, GlobalData.GAME_SUMMARY_SCENE);
    }

    public void ReviewClickEvt(int row)
    {
        if (row >= _rows.Count || review == null) return;
        var g = _rows[row];
        WithDeals(_page * RowsPerPage + row, g, deals =>
        {
            if (deals.Count > 0) review.Open(deals, 0, g.SeatNamesNow(Strings));
        });
    }

    /// <summary>Writes the games and deals as CSV, and each deal as text, beside the table; a notice says where.</summary>
    public void ExportClickEvt()
    {
        if (_exporting != null || figures == null) return;
        if (exportBtn != null) exportBtn.interactable = false;
        var store = Store;
        var labels = SeatNames.Labels(Strings);
        _exporting = Task.Run(() => RecordExport.Write(store, RecordExport.DefaultFolder(store), labels));
    }

    /// <summary>When the game was played, in the machine's time.</summary>
    public static string DateOf(StoredGame g) => (g.FinishedAt ?? g.StartedAt).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    public void BackClickEvt()
    {
        this.Game().PastGameId = null;
        this.Game().SceneChange.Start(sceneTransitionAnim, GlobalData.MAIN_MENU_SCENE);
    }

    protected override void OnDestroy()
    {
        _resultsTexture?.Dispose();
        _tokensTexture?.Dispose();
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    private void Set(Label? l, string key) { if (l != null) l.text = Strings.Get(key); }
    private void Text(Label? l, string text) { if (l != null) { l.richText = false; l.text = text; } }
}
