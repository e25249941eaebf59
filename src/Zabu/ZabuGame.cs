using Zabu.Effects;
using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Scenes;

namespace Zabu;

/// <summary>Wires the game into a host: its scenes, its fonts, and the scene it opens in.</summary>
public static class ZabuGame
{
    public const string StartScene = "MainMenu";

    /// <summary>Demo mode: the table plays the local seat by itself (ZABU_AUTOPLAY=1).</summary>
    public static bool AutoPlay { get; set; } = Environment.GetEnvironmentVariable("ZABU_AUTOPLAY") == "1";

    public static void Configure(GameHost host)
    {
        host.AddFallbackFont("Fonts/English_1 SDF");
        host.AddFallbackFont("Fonts/Sinhala_1 SDF");
        host.AddFallbackFont("Fonts/Tamil_1 SDF");
        Register(host, GlobalData.MAIN_MENU_SCENE, MainMenuScene.Build);
        Register(host, GlobalData.SINGLE_PLAYER_SCENE, SingleplayerScene.Build);
        Register(host, GlobalData.MULTI_PLAYER_SCENE, MultiplayerScene.Build);
        Register(host, GlobalData.GAME_SUMMERY_SCENE, GameSummeryScene.Build);
        Register(host, Summary.StatisticsScript.SceneName, StatisticsScene.Build);
        StoredSettingsCheck.Apply(host);
        // The keyboard goes through the controls of the popup on top, and Enter presses its default.
        host.Keyboard.scopeOf = scene => BackKey.TopmostPopup(scene)?.gameObject;
        host.Keyboard.defaultOf = scene => BackKey.TopmostPopup(scene)?.defaultButton;
    }

    // The animation gate is process-wide; a countdown left running by the scene before must
    // not hold back the next scene's table. Every scene carries the settings notice, on top of
    // all else, so it is seen wherever it happens.
    private static void Register(GameHost host, string name, Action<Scene> build) =>
        host.RegisterScene(name, scene =>
        {
            AnimTimer.IsAnimTimerRunning = false;
            build(scene);
            TooltipScene.Add(scene.root);
            SettingsNoticeScene.Add(scene.root);
        });
}
