using System.Numerics;
using Zabu.Engine;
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
    public float handY = 150, handSpacing = 140, liftBy = 26;
    /// <summary>A card value the hint points at, lifted higher than the other playable cards; 0 for none.</summary>
    public int hintCard;

    private static readonly Color TurnGlow = new(1f, 0.86f, 0.35f, 0.95f);
    private static readonly Color WinGlow = new(0.55f, 1f, 0.6f, 0.95f);
    private static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Waiting = new(0.93f, 0.93f, 0.93f, 1f);

    private static readonly KeyCode[] SlotKeys =
        { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6, KeyCode.Alpha7, KeyCode.Alpha8 };

    private readonly List<Button> _visible = new();

    protected override void Update()
    {
        if (table == null) return;
        float pulse = 0.75f + 0.25f * MathF.Sin(Time.time * 5f);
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
            bool hinted = lift && hintCard != 0 && GameData.myCards[table.myCardGameObjs.IndexOf(b)] == hintCard;
            b.transform.anchoredPosition = new Vector2(x, handY + (lift ? liftBy : 0) + (hinted ? 2 * liftBy : 0));
            // Cards that cannot be played on this turn are plainly darker; while others play, only a shade.
            b.disabledColor = myTurn ? Dimmed : Waiting;
        }

        for (int k = 0; k < SlotKeys.Length && k < _visible.Count; k++)
            if (Input.GetKeyDown(SlotKeys[k]) && _visible[k].interactable) { _visible[k].Click(); break; }
    }
}
