using Zabu.Ai;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Records;
using Zabu.Rules;

namespace Zabu.Table;

/// <summary>
/// The hint: on the player's turn the hint button (or the H key) asks the expert what it would
/// play from the player's own knowledge. The search runs on a worker thread; this component
/// polls it each frame and, on the main thread, lifts that card (through <see cref="TableView"/>)
/// and shows one line saying why. The hint goes when the turn does.
/// </summary>
public sealed class HintView : Component
{
    public GamePlayBase? table;
    public TableView? view;
    public Button? hintBtn;
    public GameObject? line;
    public Label? lineText;

    /// <summary>Game seconds the hint's search may take before it is stopped and shows what it has.</summary>
    public const float ThinkSeconds = 1f;

    /// <summary>How long a line said for a card that may not be played stays, in the player's own seconds.</summary>
    public const float SayFor = 3f;

    private ComputerDecision? _pending;
    private double _askedTime;
    private double _saidUntil = -1;
    private int _askedAt = -1;
    private int _shownAt = -1;

    /// <summary>The card being shown as the hint, 0 when none.</summary>
    public int hintCard { get; private set; }

    private bool MyTurn
    {
        get
        {
            if (table == null || table.turnSeat != 1) return false;
            foreach (var b in table.myCardGameObjs)
                if (b.interactable && b.gameObject.activeSelf) return true;
            return false;
        }
    }

    protected override void Start() => line?.SetActive(false);

    protected override void Update()
    {
        if (table == null) return;
        bool myTurn = MyTurn;
        int playCount = table.computerSeats.KnowledgeOf(1).PlayCount;
        if (!myTurn || (_shownAt >= 0 && _shownAt != playCount)) Clear();
        if (hintBtn != null) hintBtn.interactable = myTurn && _pending == null;
        if (myTurn && !table.heldByPopup && Input.GetKeyDown(KeyCode.H)) HintClickEvt();

        if (_pending != null && Time.time - _askedTime >= ThinkSeconds) _pending.Stop();
        if (_pending is { IsDone: true } done)
        {
            _pending = null;
            // A hint that arrives after the turn moved on is dropped.
            if (myTurn && _askedAt == playCount && !done.Failed) Show(done.Value);
        }
        bool said = Time.unscaledTime < _saidUntil && myTurn;
        bool showLine = hintCard != 0 || (_pending != null && myTurn) || said;
        if (line != null && line.activeSelf != showLine) line.SetActive(showLine);
    }

    /// <summary>A line of its own for a moment, such as why a card may not be played; a hint asked for takes the line back.</summary>
    public void Say(string text)
    {
        if (hintCard != 0 || _pending != null) return;
        SetLine(text);
        _saidUntil = Time.unscaledTime + SayFor;
    }

    public void HintClickEvt()
    {
        if (table == null || _pending != null || !MyTurn) return;
        _saidUntil = -1;
        _askedAt = table.computerSeats.KnowledgeOf(1).PlayCount;
        _askedTime = Time.time;
        _pending = table.computerSeats.Hint();
        SetLine(this.Game().Strings.Get("hint_thinking"));
    }

    private void Show(int card)
    {
        var k = table!.computerSeats.KnowledgeOf(1);
        var reason = HintReason.For(k, card);
        if (table.computerSeats.LastHint is { } h && h.PlayCount == k.PlayCount && h.Card == card)
        {
            // Kept for the deal's review, which does not mark a hinted card its own deals found best.
            if (!table.hintLog.TryGetValue(table.dealNumber, out var given)) table.hintLog[table.dealNumber] = given = new();
            given.Add(new HintRecord(k.PlayCount, reason.CardToShow(k, card), other => h.Leads.GetValueOrDefault(other)));
        }
        card = reason.CardToShow(k, card);
        hintCard = card;
        _shownAt = k.PlayCount;
        if (view != null) view.hintCard = card;
        Log.Debug($"hint: {reason.Key} for card {card}");
        SetLine(Text(this.Game().Strings, reason));
    }

    /// <summary>The reason in the player's language, with the seat and suit it names filled in.</summary>
    public static string Text(StringTable strings, HintReason reason)
    {
        string text = strings.Get(reason.Key);
        string seat = reason.Seat switch { 2 => "right_pl", 3 => "top_pl", 4 => "left_pl", _ => "you_pl" };
        string suit = reason.Suit >= 0 ? strings.Get("suit_" + reason.Suit.ToString(System.Globalization.CultureInfo.InvariantCulture)) : "";
        return reason.Key == "hint_out_of"
            ? text.Replace("{0}", strings.Get(seat), StringComparison.Ordinal).Replace("{1}", suit, StringComparison.Ordinal)
            : text.Replace("{0}", suit, StringComparison.Ordinal);
    }

    private void SetLine(string text)
    {
        if (lineText != null) lineText.text = text;
        line?.SetActive(true);
    }

    private void Clear()
    {
        hintCard = 0;
        _shownAt = -1;
        if (view != null) view.hintCard = 0;
    }
}

/// <summary>Names the kind of computer players at this table, from the stored choice the table started with.</summary>
public sealed class ComputerKindLabel : Component
{
    public Label? text;
    /// <summary>The table whose players are named; a table that cannot know them names none.</summary>
    public GamePlayBase? table;

    private bool _filled;

    // Filled on the first frame, once the table has loaded the string table.
    protected override void Update()
    {
        if (text == null) return;
        bool known = table?.knowsComputerKind ?? true;
        if (text.gameObject.activeSelf != known) text.gameObject.SetActive(known);
        if (_filled || !known) return;
        _filled = true;
        var name = this.Game().Strings.Get(ComputerPlayersSetting.NameKey(ComputerPlayersSetting.Read()));
        text.text = this.Game().Strings.Get("table_players").Replace("{0}", name, StringComparison.Ordinal);
    }
}
