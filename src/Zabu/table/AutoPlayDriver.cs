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
    /// <summary>Presses nothing while set: a check that needs the player's turn to stay open sets it.</summary>
    public bool held;
    private string? _holding;
    private double _nextAt;
    private int _draws;

    protected override void Update()
    {
        if (held || Time.time < _nextAt) return;
        var scene = gameObject.scene!;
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
}
