using System.Globalization;
using System.Numerics;
using Zabu.Engine;

namespace Zabu.Frontend;

/// <summary>
/// A sound level from 0 to 100 %: drag along the bar or click on it (heard at once, stored when
/// the pointer lets go), or, with the keyboard on it, the left and right arrows in steps of 10 %.
/// A change of the effects' level plays a click at the new level.
/// </summary>
public sealed class LevelBar : Component, IKeyboardAdjustable
{
    public SoundGroup group;
    public Button? button;
    /// <summary>The bar the pointer moves along, the part filled up to the level, its knob and the level as a number.</summary>
    public RectTransform? track, fill, knob;
    public Label? percentTxt;
    public SoundManager? soundManager;

    private int _shown = -1;
    private int _dragging = -1;

    public int level => _dragging >= 0 ? _dragging : VolumeSetting.Read(group);

    protected override void OnEnable() => Show(VolumeSetting.Read(group));

    // A tap whose press and release come in one frame is never seen held: its click sets the level.
    protected override void Awake() => button?.AddListener(Clicked);

    private void Clicked()
    {
        var input = GameHost.Current?.Input;
        if (_dragging >= 0 || track == null || input is not { pointerReleased: true, pointer: { } p }) return;
        Store(LevelAt(p));
    }

    private int LevelAt(Vector2 p)
    {
        var r = track!.worldRect;
        return (int)MathF.Round(Math.Clamp((p.X - r.x) / r.width, 0f, 1f) * VolumeSetting.Full);
    }

    protected override void Update()
    {
        if (button == null || track == null) return;
        var input = GameHost.Current?.Input;
        if (button.isPressed && input?.pointer is { } p)
        {
            int at = LevelAt(p);
            if (at != _dragging) { _dragging = at; VolumeSetting.Preview(group, at); }
        }
        else if (_dragging >= 0)
        {
            int at = _dragging;
            _dragging = -1;
            Store(at);
        }
        Show(level);
    }

    public void Adjust(int direction) => Store(Math.Clamp((level + direction * VolumeSetting.Step) / VolumeSetting.Step * VolumeSetting.Step, 0, VolumeSetting.Full));

    /// <summary>A quarter of the way at a time, on the steps the arrows stop at too.</summary>
    public void AdjustPage(int direction)
    {
        int page = VolumeSetting.Full / 4;
        int at = direction > 0 ? (level / page + 1) * page : ((level + page - 1) / page - 1) * page;
        Store(Math.Clamp(at, 0, VolumeSetting.Full));
    }

    public void AdjustToEnd(int direction) => Store(direction > 0 ? VolumeSetting.Full : 0);

    private void Store(int percent)
    {
        VolumeSetting.Write(group, percent);
        if (group == SoundGroup.Effects) soundManager?.playBtnClickSound();
        Show(percent);
    }

    private void Show(int percent)
    {
        if (percent == _shown || track == null) return;
        _shown = percent;
        float w = track.sizeDelta.X * percent / VolumeSetting.Full;
        if (fill != null) fill.sizeDelta = new Vector2(w, fill.sizeDelta.Y);
        if (knob != null) knob.anchoredPosition = new Vector2(w, 0);
        if (percentTxt != null) percentTxt.text = percent.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
