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

    private List<StoredGame> _games = new();
    private readonly Dictionary<string, List<DealRecord>> _deals = new();
    private int _page, _chosen = -1;
    private Texture2D? _resultsTexture, _tokensTexture;

    public GameStatistics? figures { get; private set; }
    public IReadOnlyList<StoredGame> games => _games;
    /// <summary>The game whose tokens the second plot shows, as an index into <see cref="games"/>.</summary>
    public int chosen => _chosen;

    protected override void Start()
    {
        if (Strings.entries.Count == 0) Strings.Load();
        _games = GameRecords.Of(this.Game()).Games();
        // Newest first in the list, as a player looks for the game just played.
        _games.Reverse();
        figures = GameStatistics.From(_games, DealsOf);
        Set(titleTxt, "stats_title");
        Set(backTxt, "back_to_main");
        Set(gamesTxt, "stats_games");
        Set(resultsTxt, "stats_results");
        Set(noneTxt, "stats_none");
        Set(headTxt[0], "stats_played");
        Set(headTxt[1], "stats_won");
        Set(headTxt[2], "stats_lost");
        noneTxt?.gameObject.SetActive(_games.Count == 0);
        listPanel?.SetActive(_games.Count > 0);
        plotsPanel?.SetActive(_games.Count > 0);
        FillFigures(figures);
        if (_games.Count == 0) return;
        DrawResults();
        Choose(0);
    }

    private List<DealRecord> DealsOf(string id)
    {
        if (!_deals.TryGetValue(id, out var list)) _deals[id] = list = GameRecords.Of(this.Game()).Deals(id);
        return list;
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
    }

    /// <summary>One decimal, as the screen shows a per-deal average; a dash with no deals.</summary>
    public static string Average(double? v) => v is { } x ? x.ToString("0.0", CultureInfo.InvariantCulture) : "–";

    private void DrawResults()
    {
        var margins = _games.Take(PlottedGames).Reverse().Select(g => g.Summary!.ourTeamPoints - g.Summary.otherTeamPoints).ToList();
        _resultsTexture?.Dispose();
        _resultsTexture = StatisticsPlots.Results(margins, 740, 300);
        if (resultsPlot != null) resultsPlot.sprite = _resultsTexture;
    }

    /// <summary>Shows a game's tokens deal by deal in the second plot and marks its row.</summary>
    public void Choose(int index)
    {
        if (index < 0 || index >= _games.Count) return;
        _chosen = index;
        var g = _games[index];
        var after = DealsOf(g.Id).Where(d => d.Result != null)
            .Select(d => (d.OurTokensBefore + d.Result!.Value.OurTokensGained, d.OtherTokensBefore + d.Result.Value.OtherTokensGained)).ToList();
        _tokensTexture?.Dispose();
        _tokensTexture = StatisticsPlots.Tokens(after, 740, 300);
        if (tokensPlot != null) tokensPlot.sprite = _tokensTexture;
        Text(tokensTxt, SeatNames.Fill(Strings, "stats_tokens", DateOf(g)));
        ShowPage();
    }

    public void Page(int delta)
    {
        int pages = Math.Max(1, (_games.Count + RowsPerPage - 1) / RowsPerPage);
        _page = Math.Clamp(_page + delta, 0, pages - 1);
        ShowPage();
    }

    private void ShowPage()
    {
        int pages = Math.Max(1, (_games.Count + RowsPerPage - 1) / RowsPerPage);
        for (int r = 0; r < RowsPerPage; r++)
        {
            int i = _page * RowsPerPage + r;
            rows[r]?.SetActive(i < _games.Count);
            if (i >= _games.Count) continue;
            var g = _games[i];
            var s = g.Summary!;
            Text(rowDate[r], DateOf(g));
            Text(rowKind[r], Strings.Get(g.Lan ? "multiplay" : g.Kind == Ai.ComputerKind.Expert ? "options_expert" : "options_classic"));
            Text(rowResult[r], Strings.Get(s.ourTeamPoints > s.otherTeamPoints ? "stats_game_won" : "stats_game_lost")
                .Replace("{0}", N(s.ourTeamPoints), StringComparison.Ordinal).Replace("{1}", N(s.otherTeamPoints), StringComparison.Ordinal));
            if (rowMark[r] != null) rowMark[r].color = i == _chosen ? Scenes.Ui.Gold.WithAlpha(0.35f) : new Color(0, 0, 0, 0.08f);
        }
        Text(pageTxt, $"{_page + 1} / {pages}");
        if (prevPageBtn != null) prevPageBtn.interactable = _page > 0;
        if (nextPageBtn != null) nextPageBtn.interactable = _page < pages - 1;
    }

    public void RowClickEvt(int row) => Choose(_page * RowsPerPage + row);

    /// <summary>The row's game on the summary screen, from the record.</summary>
    public void SummaryClickEvt(int row)
    {
        int i = _page * RowsPerPage + row;
        if (i >= _games.Count) return;
        this.Game().PastGameId = _games[i].Id;
        this.Game().SceneChange.Start(sceneTransitionAnim, GlobalData.GAME_SUMMARY_SCENE);
    }

    public void ReviewClickEvt(int row)
    {
        int i = _page * RowsPerPage + row;
        if (i >= _games.Count || review == null) return;
        var s = _games[i].Summary!;
        var deals = DealsOf(_games[i].Id);
        if (deals.Count > 0) review.Open(deals, 0, [s.myName, s.rightName, s.topName, s.leftName]);
    }

    /// <summary>When the game was played, in the machine's time.</summary>
    public static string DateOf(StoredGame g) => (g.FinishedAt ?? g.StartedAt).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    protected override void Update()
    {
        if (this.Game().SceneChange.inProgress || !Input.TakeKeyDown(KeyCode.Escape)) return;
        if (review is { isOpen: true }) review.Close();
        else BackClickEvt();
    }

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
