using Zabu.Engine;

namespace Zabu.Table;

/// <summary>
/// The window's demo mode (ZABU_AUTOPLAY=1): presses for the local player what
/// <see cref="TableAutoPlay"/> would, at a pace a person can follow.
/// </summary>
public sealed class AutoPlayDriver : Component
{
    public float pause = 0.45f;
    /// <summary>How long a result popup stays before it is pressed on (ZABU_AUTOPLAY_HOLD seconds), for a look at it.</summary>
    public float popupHold = float.TryParse(Environment.GetEnvironmentVariable("ZABU_AUTOPLAY_HOLD"), System.Globalization.CultureInfo.InvariantCulture, out var hold) ? hold : 0.8f;
    /// <summary>With ZABU_AUTOPLAY_HINTS=1 the demo asks for the hint on each of its turns, shows it for the hold, and plays the card it names.</summary>
    public bool showHints = Environment.GetEnvironmentVariable("ZABU_AUTOPLAY_HINTS") == "1";
    /// <summary>How long each hint shows (ZABU_AUTOPLAY_HINT_HOLD seconds; the popups' hold when not set), so a long look at the results need not slow every turn.</summary>
    public float hintHold = float.TryParse(Environment.GetEnvironmentVariable("ZABU_AUTOPLAY_HINT_HOLD"), System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : -1;
    /// <summary>Presses nothing while set: a check that needs the player's turn to stay open sets it.</summary>
    public bool held;
    private string? _holding;
    private double _nextAt;
    private int _draws;
    private int _hintedAt = -1;
    private double _hintAskedAt;

    protected override void Update()
    {
        if (held || Time.time < _nextAt) return;
        var scene = gameObject.scene!;
        if (showHints && PlayHint(scene)) return;
        var path = TableAutoPlay.NextClick(scene, n => (_draws++ * 7 + 3) % n);
        if (path == null) return;
        bool popup = !path.StartsWith("SafeArea/", StringComparison.Ordinal);
        if (popup && _holding != path) { _holding = path; _nextAt = Time.time + popupHold; return; }
        _holding = null;
        var button = scene.Find(path)?.GetComponent<Button>();
        if (button is { interactable: true, isActiveAndEnabled: true })
        {
            button.Click();
            _nextAt = Time.time + pause;
        }
    }

    /// <summary>On the player's turn: asks for the hint, waits for it, holds it, then plays its card. False when there is nothing of it to do.</summary>
    private bool PlayHint(Scene scene)
    {
        var hint = gameObject.GetComponent<HintView>();
        var table = gameObject.GetComponent<GamePlayBase>();
        if (hint == null || table == null || table.turnSeat != 1) return false;
        // The turn: the deal and how many cards are down.
        int turn = 64 * table.dealNumber + table.computerSeats.KnowledgeOf(1).PlayCount;
        if (table.computerSeats.KnowledgeOf(1).TrumpSuit < 0) return false;
        if (_hintedAt != turn)
        {
            var btn = scene.Find("SafeArea/HintBtn")?.GetComponent<Button>();
            if (btn is not { interactable: true, isActiveAndEnabled: true }) return false;
            btn.Click();
            _hintedAt = turn;
            _hintAskedAt = Time.time;
            return true;
        }
        // A hint that never comes leaves the turn to the plain demo.
        if (hint.hintCard == 0) return Time.time - _hintAskedAt < 5;
        if (_holding != "hint") { _holding = "hint"; _nextAt = Time.time + (hintHold >= 0 ? hintHold : popupHold); return true; }
        _holding = null;
        int slot = Array.IndexOf(table.state.hands[0], hint.hintCard);
        scene.Find($"SafeArea/Hand/Card{slot + 1}")?.GetComponent<Button>()?.Click();
        _nextAt = Time.time + pause;
        return true;
    }
}
