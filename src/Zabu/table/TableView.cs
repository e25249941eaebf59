using System.Numerics;
using Zabu.Engine;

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
    public float handY = 150, handSpacing = 140, liftBy = 26;

    private static readonly Color TurnGlow = new(1f, 0.86f, 0.35f, 0.95f);
    private static readonly Color WinGlow = new(0.55f, 1f, 0.6f, 0.95f);
    private static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Waiting = new(0.93f, 0.93f, 0.93f, 1f);

    private static readonly KeyCode[] SlotKeys =
        { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8 };

    /// <summary>How long a glow pulses before it comes to rest at its brightest, so a table waiting on the player costs no drawing.</summary>
    public const float PulseFor = 4f;

    private readonly List<Button> _visible = new();
    private (int turn, int winner) _glowFor = (-1, -1);
    private float _glowSince;
    private bool _glowResting;

    protected override void Update()
    {
        if (table == null) return;
        var glowFor = (table.turnSeat, table.collectingWinner);
        if (glowFor != _glowFor) { _glowFor = glowFor; _glowSince = Time.time; _glowResting = false; }
        // The pulse keeps the clock's phase; after a while it ends on its next crest, where resting at 1 is seamless.
        float phase = Time.time * 5f;
        if (!_glowResting && Time.time - _glowSince >= PulseFor && MathF.Cos(phase) <= 0 && MathF.Sin(phase) > 0) _glowResting = true;
        float pulse = _glowResting ? 1f : 0.75f + 0.25f * MathF.Sin(phase);
        for (int i = 0; i < seatGlows.Count; i++)
        {
            var glow = seatGlows[i];
            bool turn = table.turnSeat == i + 1, win = table.collectingWinner == i;
            glow.gameObject.SetActive(turn || win);
            if (turn || win) glow.color = (win ? WinGlow : TurnGlow).WithAlpha(pulse);
        }

        bool myTurn = table.turnSeat == 1;
        _visible.Clear();
        foreach (var b in table.myCardGameObjs) if (b.gameObject.activeSelf) _visible.Add(b);
        for (int n = 0; n < _visible.Count; n++)
        {
            var b = _visible[n];
            float x = (n - (_visible.Count - 1) / 2f) * handSpacing;
            bool lift = myTurn && b.interactable;
            b.transform.anchoredPosition = new Vector2(x, handY + (lift ? liftBy : 0));
            // Cards that cannot be played on this turn are plainly darker; while others play, only a shade.
            b.disabledColor = myTurn ? Dimmed : Waiting;
        }

        for (int k = 0; k < SlotKeys.Length && k < _visible.Count; k++)
            if (Input.GetKeyDown(SlotKeys[k]) && _visible[k].interactable) { _visible[k].Click(); break; }
    }
}
