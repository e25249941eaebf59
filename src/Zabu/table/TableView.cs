using System.Numerics;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Rules;

namespace Zabu.Table;

/// <summary>
/// What the table shows beyond the rules: whose turn it is, who takes the trick in flight,
/// which cards may be played now, the hand closing its gaps, and number keys for the cards.
/// It only reads the controller, so play and timing stay exactly the controller's.
/// </summary>
public sealed class TableView : Component
{
    public GamePlayBase? table;
    public List<Image> seatGlows = new();
    /// <summary>A frame on each centre card, by seat index, shown on the card that led the trick.</summary>
    public List<GameObject> ledMarks = new();
    public float handY = 150, handSpacing = 140, liftBy = 26, hoverLiftBy = 24;
    /// <summary>A card value the hint points at, framed in gold (a hovered card is lifted instead); 0 for none.</summary>
    public int hintCard;
    /// <summary>The gold frame on each hand card, by slot, shown on the hinted one.</summary>
    public List<GameObject> hintMarks = new();
    /// <summary>A number on each hand card, by slot: the key that plays it, shown while the keyboard is in use.</summary>
    public List<Label> slotNumbers = new();
    /// <summary>Where a refused card says why.</summary>
    public HintView? hintView;

    private static readonly Color TurnGlow = new(1f, 0.86f, 0.35f, 0.95f);
    private static readonly Color WinGlow = new(0.55f, 1f, 0.6f, 0.95f);
    private static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Waiting = new(0.93f, 0.93f, 0.93f, 1f);

    private static readonly KeyCode[] SlotKeys =
        { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8 };

    /// <summary>How long a glow pulses before it comes to rest at its brightest, so a table waiting on the player costs no drawing.</summary>
    public const float PulseFor = 4f;

    /// <summary>
    /// How many times a second the pulse changes: a slow, soft swell looks the same stepped at this
    /// rate (every third frame of 60), and each step is a frame to draw. At the full frame rate the
    /// glow alone, pulsing after every turn, made the table draw nearly every frame of a game.
    /// </summary>
    public const double PulseSteps = 20;

    private readonly List<Button> _visible = new();
    private Button? _hoverLifted;
    private (int turn, int winner) _glowFor = (-1, -1);
    private double _glowSince;
    private bool _glowResting;

    protected override void Update()
    {
        if (table == null) return;
        var glowFor = (table.turnSeat, table.collectingWinner);
        if (glowFor != _glowFor) { _glowFor = glowFor; _glowSince = Time.time; _glowResting = false; }
        // The pulse keeps the clock's phase; after a while it ends on its next crest, where resting at 1 is seamless.
        double phase = Math.Floor(Time.time * PulseSteps) / PulseSteps * 5;
        if (!_glowResting && Time.time - _glowSince >= PulseFor && Math.Cos(phase) <= 0 && Math.Sin(phase) > 0) _glowResting = true;
        float pulse = _glowResting ? 1f : 0.75f + 0.25f * (float)Math.Sin(phase);
        for (int i = 0; i < seatGlows.Count; i++)
        {
            var glow = seatGlows[i];
            bool turn = table.turnSeat == i + 1, win = table.collectingWinner == i;
            glow.gameObject.SetActive(turn || win);
            if (turn || win) glow.color = (win ? WinGlow : TurnGlow).WithAlpha(pulse);
        }

        for (int i = 0; i < ledMarks.Count && i < table.CenterCardGameObjs.Count; i++)
        {
            bool led = i == table.fourRoundFirstPlayer && table.CenterCardGameObjs[i].gameObject.activeSelf;
            if (ledMarks[i].activeSelf != led) ledMarks[i].SetActive(led);
        }

        // Under a confirmation the hand waits like any other part of the table: nothing lifted, nothing to press.
        bool held = table.heldByPopup;
        bool myTurn = table.turnSeat == 1 && !held;
        _visible.Clear();
        foreach (var b in table.myCardGameObjs) if (b.gameObject.activeSelf) _visible.Add(b);
        Button? hoverLifted = null;
        for (int n = 0; n < _visible.Count; n++)
        {
            var b = _visible[n];
            float x = (n - (_visible.Count - 1) / 2f) * handSpacing;
            bool lift = myTurn && b.interactable;
            // A card lifted by the pointer keeps it while the pointer stays in the strip it rose from, so it never flickers.
            bool hover = lift && (b.isHovered || (ReferenceEquals(b, _hoverLifted) && PointerBelow(b)));
            if (hover) hoverLifted = b;
            b.transform.anchoredPosition = new Vector2(x, handY + (lift ? liftBy : 0) + (hover ? hoverLiftBy : 0));
            // Cards that cannot be played on this turn are plainly darker; while others play, only a shade.
            b.disabledColor = myTurn ? Dimmed : Waiting;
        }

        _hoverLifted = hoverLifted;
        // Played by the keyboard, each card wears its key, so nobody counts from the left.
        bool keys = GameHost.Current?.Keyboard.inUse == true && !held;
        for (int k = 0; k < slotNumbers.Count && k < table.myCardGameObjs.Count; k++)
        {
            var card = table.myCardGameObjs[k];
            int at = keys && card.gameObject.activeSelf ? _visible.IndexOf(card) : -1;
            var badge = slotNumbers[k].gameObject.parent!;
            if (badge.activeSelf != at >= 0) badge.SetActive(at >= 0);
            if (at >= 0) slotNumbers[k].text = (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // The hint's card wears a gold frame: it is told apart from the card under the pointer, which rises.
        for (int k = 0; k < hintMarks.Count && k < table.myCardGameObjs.Count; k++)
        {
            bool hinted = myTurn && hintCard != 0 && table.myCardGameObjs[k].gameObject.activeSelf && table.state.hands[0][k] == hintCard;
            if (hintMarks[k].activeSelf != hinted) hintMarks[k].SetActive(hinted);
        }

        if (held) return;
        for (int k = 0; k < SlotKeys.Length && k < _visible.Count; k++)
            if (Input.GetKeyDown(SlotKeys[k])) { if (_visible[k].interactable) _visible[k].Click(); else if (myTurn) Refused(); break; }
        if (myTurn && GameHost.Current is { Input: { pointerPressed: true, pointer: { } p } } host && host.HitTest(p) is { } hit
            && _visible.Exists(b => !b.interactable && ReferenceEquals(b.gameObject, hit)))
            Refused();
    }

    /// <summary>A card that may not be played was tried: one line says why.</summary>
    private void Refused()
    {
        int lead = TableRules.SuitOf(table!.currentRoundCards[0]);
        if (lead < 0) return;
        hintView?.Say(SeatNames.Fill(this.Game().Strings, "must_follow", this.Game().Strings.Get("suit_" + lead.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }

    private bool PointerBelow(Button b)
    {
        if (GameHost.Current?.Input.pointer is not { } p) return false;
        var r = b.transform.worldRect;
        return p.X >= r.x && p.X <= r.xMax && p.Y >= r.y - hoverLiftBy && p.Y < r.y + hoverLiftBy;
    }
}
