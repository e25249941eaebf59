using Zabu.Engine;
using Zabu.Frontend;
using Zabu.Scenes;

namespace Zabu;

/// <summary>Wires the game into a host: its context, its scenes, its fonts, and the scene it opens in.</summary>
public static class ZabuGame
{
    public const string StartScene = "MainMenu";

    /// <summary>
    /// The scene to open first: the one a maintainer names (ZABU_START_SCENE) if the game has it,
    /// else the menu. The summary scene keeps its stored name "GameSummery", which scripts use, and
    /// answers to the right spelling "GameSummary" as well. A name the game has no scene for is
    /// logged with the names it has, so a mistyped script is seen for what it is.
    /// </summary>
    public static string FirstScene(GameHost host, string? requested)
    {
        if (string.IsNullOrEmpty(requested)) return StartScene;
        if (requested == "GameSummary") requested = GlobalData.GAME_SUMMARY_SCENE;
        if (host.HasScene(requested)) return requested;
        Log.Warn($"ZABU_START_SCENE: the game has no scene \"{requested}\" (it has {string.Join(", ", host.SceneNames)}, and GameSummary); opening {StartScene}");
        return StartScene;
    }

    /// <summary>Gives the host its game: the returned context (environment read now) is the one every scene of it uses.</summary>
    public static GameContext Configure(GameHost host)
    {
        var game = GameContext.Of(host);
        // The Latin font first, then each language's own, for characters a label's font lacks.
        foreach (var language in Languages.All.OrderBy(l => l != Languages.English)) host.AddFallbackFont(language.fontPath);
        Register(host, game, GlobalData.MAIN_MENU_SCENE, MainMenuScene.Build);
        Register(host, game, GlobalData.SINGLE_PLAYER_SCENE, SingleplayerScene.Build);
        Register(host, game, GlobalData.MULTI_PLAYER_SCENE, MultiplayerScene.Build);
        Register(host, game, GlobalData.GAME_SUMMARY_SCENE, GameSummaryScene.Build);
        Register(host, game, Summary.StatisticsScript.SceneName, StatisticsScene.Build);
        // A card face that cannot be loaded is drawn plainly, rank and suit written on it.
        CardStandIn.Install(game);
        StoredSettingsCheck.Apply(host);
        // The keyboard goes through the controls of the popup on top, and Enter presses its default.
        host.Keyboard.scopeOf = scene => BackKey.TopmostPopup(scene)?.gameObject;
        // With no popup open the menu's main control (continuing a game, else a new one) is where the keyboard starts.
        host.Keyboard.defaultOf = scene => BackKey.TopmostPopup(scene) is { } top ? top.defaultButton : MainMenuScript.MainButton(scene);
        host.Keyboard.firstOf = scene => BackKey.TopmostPopup(scene) == null ? MainMenuScript.MainButton(scene) : null;
        return game;
    }

    // The animation gate lasts the whole run; a countdown left running by the scene before must
    // not hold back the next scene's table. Every scene carries the settings notice, on top of
    // all else, so it is seen wherever it happens.
    private static void Register(GameHost host, GameContext game, string name, Action<Scene> build) =>
        host.RegisterScene(name, scene =>
        {
            game.AnimTimerRunning = false;
            build(scene);
            TooltipScene.Add(scene.root);
            SettingsNoticeScene.Add(scene.root);
        });
}
