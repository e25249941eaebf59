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

    // Every scene carries the settings notice, on top of all else, so it is seen wherever it happens.
    private static Action<Scene> WithNotice(Action<Scene> build) => scene => { build(scene); SettingsNoticeScene.Add(scene.root); };

    public static void Configure(GameHost host)
    {
        host.AddFallbackFont("Fonts/English_1 SDF");
        host.AddFallbackFont("Fonts/Sinhala_1 SDF");
        host.AddFallbackFont("Fonts/Tamil_1 SDF");
        host.RegisterScene(GlobalData.MAIN_MENU_SCENE, WithNotice(MainMenuScene.Build));
        host.RegisterScene(GlobalData.SINGLE_PLAYER_SCENE, WithNotice(SingleplayerScene.Build));
        host.RegisterScene(GlobalData.GAME_SUMMERY_SCENE, WithNotice(GameSummeryScene.Build));
    }
}
