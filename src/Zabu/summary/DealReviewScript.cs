using System.Globalization;
using System.Text;
using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Summary;

/// <summary>
/// The review of finished deals: one trick at a time (the arrows or the Left and Right keys, Home
/// and End for the deal's first and last trick), each card in the seat that played it, the
/// trick's winner framed in gold. Two pages, worked out beside the table on other threads: first
/// each card judged with what its player could see (deals that fit it, each played out exactly),
/// a card that did clearly worse on average wearing a red frame with the best card beside it and a
/// line naming every card as good as the best; then, with every hand seen, the cards that gave a
/// trick away against exact play of the real deal, and what the side could have taken from the
/// deal's first card against what it took.
/// </summary>
public sealed class DealReviewScript : Component
{
    private StringTable Strings => this.Game().Strings;

    public GameObject? popup, popupBg;
    public Label? titleTxt, trumpsTxt, trickTxt, takenTxt, linesTxt, summaryTxt;
    public Image? trumpLogo;
    public Image[] cards = new Image[4], bestCards = new Image[4];
    public GameObject[] winnerFrames = new GameObject[4], costlyFrames = new GameObject[4], bests = new GameObject[4];
    public Label[] seatNames = new Label[4], bestTags = new Label[4];
    public Button? prevBtn, nextBtn;
    /// <summary>Turns between the page from each seat's view and the page with every hand seen.</summary>
    public Button? viewBtn;
    public Label? viewTxt;
    /// <summary>Where the reviews come from; a table hands its own in (started as each deal ends), a screen makes one.</summary>
    public ReviewSource? source;

    private IReadOnlyList<DealRecord> _deals = [];
    private Task<DealReview?>?[] _reviews = [];
    private Task<SeatReview?>?[] _seatReviews = [];
    private bool _everyHand;
    private string[] _names = new string[4];
    private int _deal, _trick;
    private bool _shownScored;

    public bool isOpen => popup is { activeSelf: true } && popup.GetComponent<PopupShowHideAnim>() is not { hiding: true };
    public int dealIndex => _deal;
    public int trickIndex => _trick;
    /// <summary>Whether the page with every hand seen is showing (else the page from each seat's view).</summary>
    public bool everyHandSeen => _everyHand;

    /// <summary>The review of <paramref name="deal"/> once it is scored, or null while it is not (or cannot be).</summary>
    public DealReview? ReviewOf(int deal) => _reviews.Length > deal && _reviews[deal] is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>The review of <paramref name="deal"/> from each seat's view once it is ready, or null.</summary>
    public SeatReview? SeatReviewOf(int deal) => _seatReviews.Length > deal && _seatReviews[deal] is { IsCompletedSuccessfully: true } t ? t.Result : null;

    /// <summary>Opens on the first trick of one of the deals; the names are the seats' by seat index, as this machine saw them.</summary>
    public void Open(IReadOnlyList<DealRecord> deals, int deal, IReadOnlyList<string?> names)
    {
        if (deals.Count == 0) return;
        _deals = deals;
        _reviews = new Task<DealReview?>?[deals.Count];
        _seatReviews = new Task<SeatReview?>?[deals.Count];
        source ??= new ReviewSource();
        _everyHand = false;
        for (int i = 0; i < 4; i++) _names[i] = names.Count > i && !string.IsNullOrEmpty(names[i]) ? names[i]! : SeatNames.Of(Strings, i);
        _deal = Math.Clamp(deal, 0, deals.Count - 1);
        _trick = 0;
        popup?.GetComponent<PopupShowHideAnim>()?.StartShowAnim();
        var bg = popupBg?.GetComponent<PopupBgShowHideAnim>();
        if (bg != null && (!bg.gameObject.activeSelf || bg.hiding)) bg.StartShowAnim();
        Refresh();
    }

    public void Close()
    {
        popup?.GetComponent<PopupShowHideAnim>()?.StartHideAnim();
        // The dimming stays for a popup still open under this one (the deal's result).
        if (popupBg?.parent is { } parent)
            foreach (var other in parent.children)
                if (!ReferenceEquals(other, popup) && !ReferenceEquals(other, popupBg) && other.activeSelf && other.GetComponent<PopupShowHideAnim>() is { hiding: false })
                    return;
        popupBg?.GetComponent<PopupBgShowHideAnim>()?.StartHideAnim();
    }

    /// <summary>One trick on or back, over into the next or the previous deal.</summary>
    public void Step(int delta)
    {
        int at = _deal * 8 + _trick + delta;
        if (at < 0 || at >= _deals.Count * 8) return;
        (_deal, _trick) = (at / 8, at % 8);
        Refresh();
    }

    private void Jump(int trick)
    {
        _trick = trick;
        Refresh();
    }

    protected override void Update()
    {
        if (!isOpen) return;
        if (Input.GetKeyDown(KeyCode.Right)) Step(1);
        else if (Input.GetKeyDown(KeyCode.Left)) Step(-1);
        else if (Input.GetKeyDown(KeyCode.Home)) Jump(0);
        else if (Input.GetKeyDown(KeyCode.End)) Jump(7);
        // The scoring ends beside the table: its marks come in when it has.
        if (!_shownScored && _reviews.Length > _deal && (_everyHand ? _reviews[_deal] is { IsCompleted: true } : _seatReviews[_deal] is { IsCompleted: true })) Refresh();
    }

    protected override void OnDestroy()
    {
        // A search still running has nothing left to show.
        _reviews = [];
        _seatReviews = [];
        source?.Stop();
    }

    /// <summary>The other page: with every hand seen, or from each seat's view.</summary>
    public void ToggleView()
    {
        if (_deals.Count == 0) return;
        _everyHand = !_everyHand;
        Refresh();
    }

    private Task<DealReview?> Scoring(int deal) => _reviews[deal] ??= source!.Open(_deals[deal]);

    private Task<SeatReview?> SeatScoring(int deal) => _seatReviews[deal] ??= source!.Seat(_deals[deal]);

    private void Refresh()
    {
        var deal = _deals[_deal];
        var scoring = Scoring(_deal);
        var seatScoring = SeatScoring(_deal);
        // The next deal is scored ahead, so stepping into it rarely waits.
        if (_deal + 1 < _deals.Count)
        {
            Scoring(_deal + 1);
            SeatScoring(_deal + 1);
        }
        var review = scoring.IsCompletedSuccessfully ? scoring.Result : null;
        _shownScored = _everyHand ? scoring.IsCompleted : seatScoring.IsCompleted;
        Set(viewTxt, Strings.Get(_everyHand ? "review_show_seat" : "review_show_open"));

        Set(titleTxt, Fill("review_title", N(deal.DealNumber)));
        Set(trumpsTxt, Fill("score_trumps_by", NameOf(deal.Chooser - 1)));
        trumpLogo?.SetSprite("Images/Cards/Suit" + N(deal.Trump));
        Set(trickTxt, Fill("review_trick", N(_trick + 1)));
        if (prevBtn != null) prevBtn.interactable = _deal * 8 + _trick > 0;
        if (nextBtn != null) nextBtn.interactable = _deal * 8 + _trick < _deals.Count * 8 - 1;

        var trick = _trick < deal.Tricks.Count ? deal.Tricks[_trick] : null;
        if (!_everyHand)
        {
            ShowSeatView(trick, seatScoring);
            return;
        }
        var lines = new StringBuilder();
        lines.Append(Strings.Get("review_open_heading"));
        for (int s = 0; s < 4; s++)
        {
            int card = trick?.Cards[s] ?? 0;
            cards[s]?.SetSprite(TableRules.IsCard(card) ? "Images/Cards/" + N(card) : "Images/Cards/Back");
            winnerFrames[s]?.SetActive(trick != null && trick.Winner == s);
            Set(seatNames[s], _names[s]);
            var verdict = review != null && trick != null ? review.VerdictOf(_trick, s) : (CardVerdict?)null;
            bool costly = verdict is { Costly: true };
            costlyFrames[s]?.SetActive(costly);
            bests[s]?.SetActive(costly);
            if (!costly) continue;
            var v = verdict!.Value;
            bestCards[s]?.SetSprite("Images/Cards/" + N(v.BestCard));
            Set(bestTags[s], Strings.Get("review_best"));
            lines.Append('\n');
            lines.Append(_names[s]).Append(": ");
            lines.Append(Strings.Get(v.OurSide ? "review_cost_ours" : "review_cost_theirs")
                .Replace("{0}", CardName(Strings, v.BestCard), StringComparison.Ordinal)
                .Replace("{1}", N(v.SideBest), StringComparison.Ordinal)
                .Replace("{2}", CardName(Strings, v.Card), StringComparison.Ordinal)
                .Replace("{3}", N(v.SideAfter), StringComparison.Ordinal));
            if (v.TokensLost == 1) lines.Append(' ').Append(Strings.Get("review_cost_token"));
            else if (v.TokensLost > 1) lines.Append(' ').Append(Fill("review_cost_tokens", N(v.TokensLost)));
        }
        Set(takenTxt, trick != null ? Fill("last_trick_winner", _names[trick.Winner]) : "");
        if (!scoring.IsCompleted) Set(linesTxt, Strings.Get("review_working"));
        else if (review == null) Set(linesTxt, Strings.Get("review_unavailable"));
        else Set(linesTxt, lines.ToString().Contains('\n') ? lines.ToString() : lines.Append('\n').Append(Strings.Get("review_no_loss")).ToString());
        Set(summaryTxt, review == null ? "" : Strings.Get("review_open_summary")
            .Replace("{0}", N(review.OurCouldHaveTaken), StringComparison.Ordinal)
            .Replace("{1}", N(review.OurTook), StringComparison.Ordinal));
    }

    /// <summary>The page from each seat's view: a mark only where a card did clearly worse with what its player could see.</summary>
    private void ShowSeatView(TrickRecord? trick, Task<SeatReview?> scoring)
    {
        var review = scoring.IsCompletedSuccessfully ? scoring.Result : null;
        var lines = new StringBuilder();
        for (int s = 0; s < 4; s++)
        {
            int card = trick?.Cards[s] ?? 0;
            cards[s]?.SetSprite(TableRules.IsCard(card) ? "Images/Cards/" + N(card) : "Images/Cards/Back");
            winnerFrames[s]?.SetActive(trick != null && trick.Winner == s);
            Set(seatNames[s], _names[s]);
            var verdict = review != null && trick != null ? review.VerdictOf(_trick, s) : (SeatVerdict?)null;
            bool marked = verdict is { Marked: true };
            costlyFrames[s]?.SetActive(marked);
            bests[s]?.SetActive(marked);
            if (!marked) continue;
            var v = verdict!.Value;
            bestCards[s]?.SetSprite("Images/Cards/" + N(v.Best[0]));
            Set(bestTags[s], Strings.Get("review_best"));
            if (lines.Length > 0) lines.Append('\n');
            string best = string.Join(Strings.Get("review_or"), v.Best.Select(b => CardName(Strings, b)));
            // Tricks are said when they differ by a tenth or more; the marking itself is by tokens, as the deal scores.
            bool tricks = v.TricksBehind >= 0.05;
            // The line names the seat itself ("with what Left could see").
            lines.Append(Strings.Get(tricks ? "review_seat_cost" : "review_seat_cost_tokens")
                .Replace("{0}", _names[s], StringComparison.Ordinal)
                .Replace("{1}", CardName(Strings, v.Card), StringComparison.Ordinal)
                .Replace("{2}", best, StringComparison.Ordinal)
                .Replace("{3}", Tenths(tricks ? v.TricksBehind : v.TokensBehind), StringComparison.Ordinal)
                .Replace("{4}", Tenths(v.TokensBehind), StringComparison.Ordinal));
        }
        Set(takenTxt, trick != null ? Fill("last_trick_winner", _names[trick.Winner]) : "");
        if (!scoring.IsCompleted) Set(linesTxt, Strings.Get("review_working"));
        else if (review == null) Set(linesTxt, Strings.Get("review_unavailable"));
        else Set(linesTxt, lines.Length > 0 ? lines.ToString() : Strings.Get("review_seat_no_loss"));
        Set(summaryTxt, review == null ? "" : Strings.Get("review_seat_summary"));
    }

    /// <summary>An average to one decimal, at least 0.1: "about 0.0 of a trick" would say nothing.</summary>
    private static string Tenths(double v) => Math.Max(0.1, Math.Round(v, 1)).ToString("0.0", CultureInfo.InvariantCulture);

    private string NameOf(int seatIndex) => seatIndex is >= 0 and < 4 ? _names[seatIndex] : "";

    /// <summary>A card in words: "the 9 of hearts", its rank a word for the four courts.</summary>
    public static string CardName(StringTable strings, int card)
    {
        int pos = TableRules.InSuitPosition(card);
        string rank = pos <= 4 ? strings.Get("rank_" + N(pos)) : N(15 - pos);
        return strings.Get("card_name")
            .Replace("{0}", rank, StringComparison.Ordinal)
            .Replace("{1}", strings.Get("suit_" + N(TableRules.SuitOf(card))), StringComparison.Ordinal);
    }

    private string Fill(string key, string value) => SeatNames.Fill(Strings, key, value);
    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Set(Label? l, string text)
    {
        if (l == null) return;
        // Player names may come into these lines: never read as markup.
        l.richText = false;
        l.text = text;
    }
}
