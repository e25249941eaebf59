using Zabu.Engine;

namespace Zabu.Multiplayer.Lan;

/// <summary>
/// The LAN code's diagnostic trace: every line goes to the engine's log and to the trace label,
/// a maintainer's overlay that players do not see unless they press F3.
/// </summary>
public sealed class LanTrace
{
    // The label keeps the latest part only, so a long game does not grow one text without end.
    public const int MaxChars = 16_000;

    /// <summary>The trace overlay's label of the running scene, if it has one.</summary>
    public Label? label { get; set; }

    /// <summary>Every line as it is written, for tools that watch one machine among several in a process.</summary>
    public event Action<string>? Written;

    public void Write(string msg)
    {
        Log.Info(msg.TrimEnd('\n'));
        Append(label, msg);
        Written?.Invoke(msg);
    }

    /// <summary>Appends a text unchanged to a label, dropping the oldest lines beyond the limit.</summary>
    public static void Append(Label? target, string msg)
    {
        if (target == null) return;
        var text = target.text + msg;
        if (text.Length > MaxChars)
        {
            int cut = text.IndexOf('\n', text.Length - MaxChars);
            text = cut >= 0 ? text[(cut + 1)..] : text[^MaxChars..];
        }
        target.text = text;
    }
}

/// <summary>The trace overlay: hidden by default, shown and hidden again with F3.</summary>
public sealed class LanTraceOverlay : Component
{
    public GameObject? panel;
    public Label? traceLabel;

    protected override void Awake() => this.Game().LanTrace.label = traceLabel;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F3) && panel != null) panel.SetActive(!panel.activeSelf);
    }

    protected override void OnDestroy()
    {
        var trace = this.Game().LanTrace;
        if (ReferenceEquals(trace.label, traceLabel)) trace.label = null;
    }
}
