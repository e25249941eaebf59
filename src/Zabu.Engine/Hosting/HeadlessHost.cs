using System.Numerics;

namespace Zabu.Engine;

/// <summary>
/// The same host with no window: drawing goes nowhere, sound is only recorded, and the test
/// drives the clock, the pointer and the keys, clicking objects by their path as a player would.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public GameHost host { get; }
    public NullRenderer renderer { get; } = new();
    public RecordingAudio audio { get; } = new();
    public RecordingDesktopServices desktop { get; } = new();
    public double step { get; set; } = 1.0 / 60;

    public HeadlessHost(SettingsStore? settings = null, string? assetsRoot = null)
    {
        host = new GameHost(new HostServices(renderer, audio, desktop, settings ?? new SettingsStore(),
            new ResourceStore(assetsRoot ?? ResourceStore.DefaultRoot())));
    }

    public Scene scene => host.CurrentScene ?? throw new InvalidOperationException("no scene loaded");
    public double time => host.Clock.time;
    public SettingsStore settings => host.Settings;

    public void Frame() => host.Frame(step);

    /// <summary>Runs frames until at least the given game seconds have passed.</summary>
    public void Wait(double seconds)
    {
        double end = host.Clock.time + seconds;
        while (host.Clock.time < end - 1e-9) host.Frame(Math.Min(step, end - host.Clock.time));
    }

    /// <summary>Runs frames until the condition holds; fails after the given game seconds.</summary>
    public void WaitUntil(Func<bool> condition, double timeoutSeconds, string what)
    {
        double end = host.Clock.time + timeoutSeconds;
        while (!condition())
        {
            if (host.Clock.time > end) throw new TimeoutException($"not within {timeoutSeconds} s: {what}");
            host.Frame(step);
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, for work done beside the game on other threads (it
    /// takes real time, however fast the game's clock runs); the wall-clock limit only stops a hung test.
    /// </summary>
    public void WaitForWork(Func<bool> condition, double wallSeconds, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > wallSeconds) throw new TimeoutException($"not within {wallSeconds} s of real time: {what}");
            host.Frame(step);
            Thread.Sleep(1);
        }
    }

    public GameObject Find(string path) => scene.Find(path) ?? throw new InvalidOperationException($"no object at \"{path}\" in scene {scene.name}");

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on \"{path}\"");

    /// <summary>Whether a click at the object's centre would reach an interactable button on it.</summary>
    public bool CanClick(string path)
    {
        var go = scene.Find(path);
        if (go == null || !go.activeInHierarchy || !CanvasGroup.Allows(go)) return false;
        var button = go.GetComponent<Button>();
        var field = go.GetComponent<InputField>();
        if (button is not { interactable: true } && field == null) return false;
        var hit = host.HitTest(go.rect.worldRect.center);
        for (var n = hit; n != null; n = n.parent) if (ReferenceEquals(n, go)) return true;
        return false;
    }

    /// <summary>Moves the pointer to the object's centre and presses and releases it over two frames.</summary>
    public void Click(string path)
    {
        var go = Find(path);
        if (!CanClick(path))
        {
            var hit = host.HitTest(go.rect.worldRect.center);
            throw new InvalidOperationException($"cannot click \"{path}\": active={go.activeInHierarchy}, " +
                $"interactable={go.GetComponent<Button>()?.interactable}, topmost there is \"{hit?.path}\"");
        }
        ClickAt(go.rect.worldRect.center);
    }

    public void ClickAt(Vector2 canvasPoint)
    {
        host.Input.FeedPointer(canvasPoint);
        host.Input.FeedPointerDown();
        Frame();
        host.Input.FeedPointerUp();
        Frame();
    }

    public void PressKey(KeyCode key)
    {
        host.Input.FeedKeyDown(key);
        Frame();
        host.Input.FeedKeyUp(key);
    }

    public void Type(string text)
    {
        foreach (var ch in text) host.Input.FeedChar(ch);
        Frame();
    }

    public void Dispose() => host.Dispose();
}
