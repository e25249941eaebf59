/*
 * Boots a single-player table from a freshly filled settings store and drives it for the tests.
 * The constructor seeds the shared random source, writes the settings, starts the game and runs
 * one frame. After that PlayUntil repeats Step, which asks TableAutoPlay for the next click, until
 * a condition holds.
 */
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Singleplayer;
using Zabu.Table;
using Zabu.Tests.Support;

namespace Zabu.Tests.Table;

/// <summary>A single-player table opened straight from a stored profile, with named steps for the tests.</summary>
public sealed class TableFixture : IDisposable
{
    public TestGame g { get; }
    public HeadlessHost h => g.h;
    public GamePlay gp => h.Get<GamePlay>("Table");
    private readonly Random _rng = new(3);

    public TableFixture(string? sound = "on", int seed = 11, string lang = "EN", string? kind = null, string? speed = null, bool autoContinue = false,
        Action<SettingsStore>? extra = null)
    {
        // Seeded before the game exists, so that what it draws from SharedRandom while starting
        // repeats from run to run.
        SharedRandom.Seed(seed);
        var s = new SettingsStore();
        s.SetString("1", lang);
        s.SetString("2", "Tester");
        s.SetInt("3", 6);
        if (sound != null) s.SetString("4", sound);
        if (kind != null) s.SetString("6", kind);
        if (speed != null) s.SetString("8", speed);
        if (autoContinue) s.SetString("9", "on");
        // Runs after the settings above, so a caller can overrule them.
        extra?.Invoke(s);
        g = new TestGame(s, scene: GlobalData.SINGLE_PLAYER_SCENE);
        h.Frame();   // the table starts on its first frame
    }

    /// <summary>
    /// Slots count from 0, object names from 1: slot 0 is Card1.
    /// </summary>
    public static string Card(int slot) => $"SafeArea/Hand/Card{slot + 1}";

    public bool Shown(string popup) => TableAutoPlay.Shown(h.scene, popup);

    /// <summary>Does what a player would do next, or lets one frame pass.</summary>
    public void Step()
    {
        var next = TableAutoPlay.NextClick(h.scene, n => _rng.Next(n));
        if (next != null) h.Click(next); else h.Frame();
    }

    public void PlayUntil(Func<bool> condition, float timeout = 600, string what = "condition")
    {
        // The limit is on the host's time; a condition that already holds plays nothing.
        double end = h.time + timeout;
        while (!condition())
        {
            if (h.time > end) throw new TimeoutException(what);
            Step();
        }
    }

    public void ChooseTrumps(int suit)
    {
        h.WaitUntil(() => Shown("TrumpPopup"), 2, "trump popup");
        h.Click($"TrumpPopup/Suit{suit}");
    }

    public void Dispose() => g.Dispose();
}
