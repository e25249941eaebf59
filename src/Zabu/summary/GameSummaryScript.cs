using System.Collections;
using System.Globalization;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Summary;

/// <summary>The summary of the last finished game: the winning and losing sides and every player's tricks.</summary>
public sealed class GameSummaryScript : Component
{
    private StringTable Strings => this.Game().Strings;

    private GameSummaryData? _record;
    public GameSummaryData? record => _record;

    public Animator? sceneTransitionAnim;
    public Label? GameSummaryTitleTxt, mainMenuBtnTxt;
    public Label? wtWinningTeamTxt, wtRemainingTokensTxt, wtHandsWonTxt, wtHandsLostTxt, wtSweepsTxt;
    public Label? ltLosingTeamTxt, ltRemainingTokensTxt, ltHandsWonTxt, ltHandsLostTxt, ltSweepsTxt;
    public Label? ptPlayerTxt, ptPlHandsWonTxt, ptPlTrumpHandsTxt;
    /// <summary>Under each block: what its remaining tokens are (10 less what the other side won).</summary>
    public Label? wtRemainingExplainedTxt, ltRemainingExplainedTxt;
    public Image? wtPlOneImg, wtPlTwoImg, ltPlOneImg, ltPlTwoImg;
    public Label? wtPlOneName, wtPlTwoName, ltPlOneName, ltPlTwoName;
    public Label? wtRemainingTokens, wtHandsWon, wtHandsLost, wtSweeps;
    public Label? ltRemainingTokens, ltHandsWon, ltHandsLost, ltSweeps;
    public Image? ptPlOneImg, ptPlTwoImg, ptPlThreeImg, ptPlFourImg;
    public Label? ptPlOneName, ptPlTwoName, ptPlThreeName, ptPlFourName;
    public Label? ptPlOneHandsWon, ptPlTwoHandsWon, ptPlThreeHandsWon, ptPlFourHandsWon;
    public Label? ptPlOneTrumpHands, ptPlTwoTrumpHands, ptPlThreeTrumpHands, ptPlFourTrumpHands;
    /// <summary>Shown in place of the blocks when there is no finished game to show.</summary>
    public GameObject? noRecordPanel, blocksPanel;
    public Label? noRecordTxt;
    /// <summary>The final score and the number of deals, and the review of the game's deals.</summary>
    public Label? finalScoreTxt, reviewBtnTxt;
    public Button? reviewBtn;
    public DealReviewScript? review;
    private List<DealRecord> _deals = new();

    /// <summary>The game's deals as the record keeps them, for the review; empty when the record has none of it.</summary>
    public IReadOnlyList<DealRecord> deals => _deals;

    /// <summary>Whether the screen shows a past game from the statistics screen, which it goes back to.</summary>
    public bool showsPastGame { get; private set; }

    public const float DetailDelay = 1f;

    // The string table has no entry for this screen state: each language carries its text.
    public static string NoRecordText(string language) => Languages.OrEnglish(language).noRecordText;

    // A past game, and the deals of any game, are read beside the table; the screen says it is loading meanwhile.
    private Task<(StoredGame? past, List<DealRecord> deals)>? _loading;
    private bool _started;

    /// <summary>The record is read (or could not be); the screen shows what it holds.</summary>
    public bool loaded => _started;

    protected override void Start()
    {
        // The table the scene before left is used; only a summary opened on its own loads one.
        var game = this.Game();
        if (game.Strings.entries.Count == 0) game.Strings.Load();
        showsPastGame = game.PastGameId != null;
        Set(GameSummaryTitleTxt, "gm_sumry_game_summery");
        Set(wtWinningTeamTxt, "gm_sumry_winning_team");
        Set(wtRemainingTokensTxt, "gm_sumry_remaining_tokens");
        Set(wtHandsWonTxt, "gm_sumry_hands_won");
        Set(wtHandsLostTxt, "gm_sumry_hands_lost");
        Set(wtSweepsTxt, "gm_sumry_kapothi_hands");
        Set(ltLosingTeamTxt, "gm_sumry_losing_team");
        Set(ltRemainingTokensTxt, "gm_sumry_remaining_tokens");
        Set(ltHandsWonTxt, "gm_sumry_hands_won");
        Set(ltHandsLostTxt, "gm_sumry_hands_lost");
        Set(ltSweepsTxt, "gm_sumry_kapothi_hands");
        Set(ptPlayerTxt, "gm_sumry_player");
        Set(ptPlHandsWonTxt, "gm_sumry_hands_won");
        Set(ptPlTrumpHandsTxt, "gm_sumry_trump_hands");
        Set(wtRemainingExplainedTxt, "summary_remaining_explained");
        Set(ltRemainingExplainedTxt, "summary_remaining_explained");
        Set(mainMenuBtnTxt, showsPastGame ? "about_back" : "back_to_main");
        Set(reviewBtnTxt, "review_btn");
        if (reviewBtn != null) reviewBtn.interactable = false;
        // The last game's record under key "5" is set aside when damaged (GameSummaryData.ReadStored);
        // a past game's from the record of games is only not shown.
        var stored = showsPastGame ? null : GameSummaryData.ReadStored();
        string? pastId = game.PastGameId, lastId = game.LastGameId;
        var lastDeals = pastId == null ? game.LastGameDeals : null;
        var storedText = stored?.WithoutSeatLabels().ToXml();
        var open = GameRecords.IfOpen(game.host.Settings);
        // The table's own deals of the game it just finished, when it kept them all (a player who
        // came back to a network game has only those since): nothing to read, the review is there at once.
        if (lastDeals is { Count: > 0 } && lastDeals.Select((d, i) => d.DealNumber == i + 1).All(x => x))
        {
            _deals = lastDeals.ToList();
            if (reviewBtn != null) reviewBtn.interactable = true;
        }
        else _loading = Task.Run(() =>
        {
            var store = open ?? GameRecords.Of(game);
            // Else the record, once its writer has the last deals in (or a few seconds have passed).
            if (lastId != null) store.Flush(TimeSpan.FromSeconds(3));
            var past = pastId != null ? store.Game(pastId) : null;
            // Opened on its own: the record's last game with this very summary, if there is one.
            var id = past?.Id ?? lastId ?? (storedText == null ? null : store.Games().LastOrDefault(g => g.Summary?.ToXml() == storedText)?.Id);
            return (past, id != null ? store.Deals(id) : new List<DealRecord>());
        });
        if (showsPastGame)
        {
            // Until the past game is in, the panel that otherwise says there is none says it is loading.
            blocksPanel?.SetActive(false);
            noRecordPanel?.SetActive(true);
            if (noRecordTxt != null) noRecordTxt.text = Strings.Get("stats_loading");
            return;
        }
        Show(stored);
    }

    protected override void Update()
    {
        if (_loading is { IsCompleted: true } done)
        {
            _loading = null;
            if (done.IsCompletedSuccessfully)
            {
                _deals = done.Result.deals;
                if (reviewBtn != null) reviewBtn.interactable = _deals.Count > 0;
                if (showsPastGame)
                {
                    var past = done.Result.past?.Summary;
                    if (past != null && !past.IsPlausible())
                    {
                        Debug.LogWarning("summary: the stored record holds numbers or names no game gives; it is not shown");
                        past = null;
                    }
                    Show(past);
                }
            }
            else
            {
                Debug.LogError($"summary: the record cannot be read: {done.Exception?.InnerException?.Message}");
                if (showsPastGame)
                {
                    Show(null);
                    if (noRecordTxt != null) noRecordTxt.text = Strings.Get("stats_read_error");
                }
            }
        }
        // On its way out the screen takes no key: a press then is not meant for the next one.
        if (!Input.GetKey(KeyCode.Escape) || this.Game().SceneChange.inProgress) return;
        // Over the review, the back key closes the review, and that press does nothing more even while held.
        if (review is { isOpen: true }) { if (Input.TakeKeyDown(KeyCode.Escape)) review.Close(); return; }
        BackToMainMenuClickEvt();
    }

    private void Show(GameSummaryData? record)
    {
        _started = true;
        _record = record;
        if (_record == null)
        {
            // Reached without a readable record (never stored, or damaged and set aside): say so and offer the way back.
            blocksPanel?.SetActive(false);
            noRecordPanel?.SetActive(true);
            if (noRecordTxt != null) noRecordTxt.text = NoRecordText(PlayerPrefs.GetString(StoredKeys.Language));
            return;
        }
        blocksPanel?.SetActive(true);
        noRecordPanel?.SetActive(false);
        if (finalScoreTxt != null)
        {
            // Every deal is eight tricks: the record itself says how many there were.
            int dealCount = (_record.myTotPoints + _record.rightTotPoints + _record.topTotPoints + _record.leftTotPoints) / 8;
            finalScoreTxt.text = Strings.Get("summary_final").Replace("{0}", N(_record.ourTeamPoints), StringComparison.Ordinal)
                .Replace("{1}", N(_record.otherTeamPoints), StringComparison.Ordinal).Replace("{2}", N(dealCount), StringComparison.Ordinal);
        }
        StartCoroutine(FillDetails());
    }

    /// <summary>Opens the review on the game's first deal.</summary>
    public void ReviewClickEvt()
    {
        var r = _record;
        if (review == null || r == null || _deals.Count == 0) return;
        review.Open(_deals, 0, r.SeatNamesNow(Strings));
    }

    private void Set(Label? l, string key) { if (l != null) l.text = Strings.Get(key); }
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static void Pic(Image? img, int id) => img?.SetSprite("Images/ProfPics/" + N(id));

    private static void Name(Label? l, string? name, bool isBot)
    {
        if (l == null) return;
        if (!isBot) l.gameObject.GetComponent<TextStyle>()?.SetEnglish();
        l.richText = false;
        l.text = name ?? "";
    }

    private IEnumerator FillDetails()
    {
        yield return new WaitForSeconds(DetailDelay);
        var r = _record!;
        // Seats without a typed name are drawn with their labels in the language of the day.
        var names = r.SeatNamesNow(Strings);
        bool weWon = r.ourTeamPoints > r.otherTeamPoints;
        int ourRemaining = Math.Max(0, 10 - r.otherTeamPoints), otherRemaining = Math.Max(0, 10 - r.ourTeamPoints);
        int ourWon = r.myTotPoints + r.topTotPoints, otherWon = r.leftTotPoints + r.rightTotPoints;

        var (img1, img2, name1, name2, rem, won, lost, sweeps) = weWon
            ? (wtPlOneImg, wtPlTwoImg, wtPlOneName, wtPlTwoName, wtRemainingTokens, wtHandsWon, wtHandsLost, wtSweeps)
            : (ltPlOneImg, ltPlTwoImg, ltPlOneName, ltPlTwoName, ltRemainingTokens, ltHandsWon, ltHandsLost, ltSweeps);
        Pic(img1, r.myProfPicID); Pic(img2, r.topProfPicID);
        Name(name1, names[0], r.isMeBot); Name(name2, names[2], r.isTopBot);
        SetNumber(rem, ourRemaining); SetNumber(won, ourWon); SetNumber(lost, otherWon); SetNumber(sweeps, r.ourTeamSweeps);

        (img1, img2, name1, name2, rem, won, lost, sweeps) = weWon
            ? (ltPlOneImg, ltPlTwoImg, ltPlOneName, ltPlTwoName, ltRemainingTokens, ltHandsWon, ltHandsLost, ltSweeps)
            : (wtPlOneImg, wtPlTwoImg, wtPlOneName, wtPlTwoName, wtRemainingTokens, wtHandsWon, wtHandsLost, wtSweeps);
        Pic(img1, r.leftProfPicID); Pic(img2, r.rightProfPicID);
        Name(name1, names[3], r.isLeftBot); Name(name2, names[1], r.isRightBot);
        SetNumber(rem, otherRemaining); SetNumber(won, otherWon); SetNumber(lost, ourWon); SetNumber(sweeps, r.otherTeamSweeps);

        Pic(ptPlOneImg, r.myProfPicID); Name(ptPlOneName, names[0], r.isMeBot); SetNumber(ptPlOneHandsWon, r.myTotPoints); SetNumber(ptPlOneTrumpHands, r.myTotCuts);
        Pic(ptPlTwoImg, r.topProfPicID); Name(ptPlTwoName, names[2], r.isTopBot); SetNumber(ptPlTwoHandsWon, r.topTotPoints); SetNumber(ptPlTwoTrumpHands, r.topTotCuts);
        Pic(ptPlThreeImg, r.leftProfPicID); Name(ptPlThreeName, names[3], r.isLeftBot); SetNumber(ptPlThreeHandsWon, r.leftTotPoints); SetNumber(ptPlThreeTrumpHands, r.leftTotCuts);
        Pic(ptPlFourImg, r.rightProfPicID); Name(ptPlFourName, names[1], r.isRightBot); SetNumber(ptPlFourHandsWon, r.rightTotPoints); SetNumber(ptPlFourTrumpHands, r.rightTotCuts);

        // Named, so a reader of the log knows what the figures are.
        Debug.Log($"summary: tricks won by seat (you, top, left, right): {r.myTotPoints} {r.topTotPoints} {r.leftTotPoints} {r.rightTotPoints}");
        Debug.Log($"summary: tricks won by trumping (you, top, left, right): {r.myTotCuts} {r.topTotCuts} {r.leftTotCuts} {r.rightTotCuts}");
    }

    private static void SetNumber(Label? l, int v) { if (l != null) l.text = N(v); }

    /// <summary>Back where the screen was opened from: the main menu, or the statistics for a past game.</summary>
    public void BackToMainMenuClickEvt() => LoadScene(showsPastGame ? StatisticsScript.SceneName : GlobalData.MAIN_MENU_SCENE);

    public void LoadScene(string scene) => this.Game().SceneChange.Start(sceneTransitionAnim, scene);
}
