using Zabu.Engine;

namespace Zabu.Tests.Support;

/// <summary>A headless game with the real scenes, on an in-memory store unless told otherwise.</summary>
public sealed class TestGame : IDisposable
{
    public HeadlessHost h { get; }
    public List<string> log { get; } = new();
    private readonly IDisposable _listening;

    public TestGame(SettingsStore? store = null, Action<GameHost>? extra = null, string scene = ZabuGame.StartScene, bool boot = true, string? assets = null)
    {
        // Only this game's lines: other tests' games run side by side.
        _listening = Log.Listen(line => { lock (log) log.Add(line); });
        Log.EchoToStderr = false;
        h = new HeadlessHost(store ?? new SettingsStore(), assets);
        ZabuGame.Configure(h.host);
        extra?.Invoke(h.host);
        if (boot) h.host.Boot(scene);
    }

    public SettingsStore store => h.settings;

    /// <summary>Registers a bare scene under a name, for scenes this test does not look into.</summary>
    public static void Bare(GameHost host, string name) => host.RegisterScene(name, _ => { });

    public void Dispose()
    {
        _listening.Dispose();
        int faults = h.host.FaultCount;
        h.Dispose();
        // The engine keeps a game going past an exception in its code; a test must not pass over one.
        if (faults > 0)
        {
            string[] lines;
            lock (log) lines = log.Where(l => l.Contains("exception in")).ToArray();
            throw new InvalidOperationException($"the game caught {faults} exception(s):\n" + string.Join("\n", lines));
        }
    }
}
