using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// What a control is for, said in a small box once the pointer has rested on it, or the keyboard's
/// frame has been on it, a moment (the
/// scene's <see cref="TooltipView"/> shows it). A control that is off and says why in its own
/// hint instead names <see cref="onlyWhenOn"/>.
/// </summary>
public sealed class Tooltip : Component
{
    /// <summary>How long the pointer rests on a control before its tooltip shows, in the player's own seconds.</summary>
    public const float Delay = 0.6f;

    public Button? button;
    public string textKey = "";
    public bool onlyWhenOn;

    private double _since = -1;
    private TooltipView? _view;

    protected override void Update()
    {
        var host = GameHost.Current;
        var input = host?.Input;
        // The keyboard's frame on a control says what it is for as a resting pointer does.
        bool keyed = host is { Keyboard: { inUse: true } keyboard } && ReferenceEquals(keyboard.focused, button);
        bool resting = button is { isActiveAndEnabled: true } && (button.isHovered || keyed) && (button.interactable || !onlyWhenOn) && input is { pointerHeld: false };
        if (!resting)
        {
            if (_since >= 0) View()?.Hide(this);
            _since = -1;
            return;
        }
        // A hover's wait runs on the player's clock, whatever the table's pace.
        if (_since < 0) _since = Time.unscaledTime;
        if (Time.unscaledTime - _since >= Delay) View()?.Show(this);
    }

    protected override void OnDisable()
    {
        _view?.Hide(this);
        _since = -1;
    }

    private TooltipView? View() => _view ??= gameObject.scene?.root.GetComponentInChildren<TooltipView>();
}
