namespace Zabu.Engine;

/// <summary>Takes named triggers and plays the motion behind each.</summary>
public class Animator : Component
{
    private readonly List<string> _fired = new();
    public IReadOnlyList<string> firedTriggers => _fired;

    public void SetTrigger(string name)
    {
        _fired.Add(name);
        OnTrigger(name);
    }

    protected virtual void OnTrigger(string name) { }
}

/// <summary>
/// The full-screen scene transition: fades in from black when its scene starts and, on the
/// "end" trigger, fades to black in time for the scene change.
/// </summary>
public sealed class SceneFader : Animator
{
    public const string EndTrigger = "end";
    public float fadeInSeconds = 0.35f, fadeOutSeconds = 0.5f;
    private Image? _image;
    private float _from, _to, _elapsed, _duration;

    protected override void Awake()
    {
        _image = gameObject.GetComponent<Image>();
        if (_image != null) { _image.raycastTarget = false; _image.color = Color.black; }
        Run(1, 0, fadeInSeconds);
    }

    protected override void OnTrigger(string name)
    {
        if (name == EndTrigger) Run(_image?.color.a ?? 0, 1, fadeOutSeconds);
    }

    private void Run(float from, float to, float duration)
    {
        _from = from; _to = to; _duration = duration; _elapsed = 0;
        Apply(from);
    }

    protected override void Update()
    {
        if (_duration <= 0) return;
        _elapsed += Time.deltaTime;
        float t = Math.Clamp(_elapsed / _duration, 0, 1);
        Apply(_from + (_to - _from) * t);
        if (t >= 1) _duration = 0;
    }

    private void Apply(float alpha)
    {
        if (_image != null) _image.color = Color.black.WithAlpha(alpha);
    }
}
