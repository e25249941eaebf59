/*
 * Checks how the desktop program decides what to start. DesktopOptions.Parse turns the arguments
 * into options and an error, where a refusal gives null options and a reason, and
 * ZabuGame.FirstScene turns a requested name into a scene the game has, falling back to the menu.
 * The scene test uses a game that has not been booted, so the chosen scene is the first to open.
 */
using Xunit;
using Zabu.Desktop;

namespace Zabu.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void NoArgumentsIsAPlainGame()
    {
        var (o, error) = DesktopOptions.Parse(Array.Empty<string>());
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Null(o!.screenshotPath);
        Assert.Null(o.exitAfter);
        Assert.Null(o.soundCheckFile);
        Assert.Equal((1280, 720), o.windowSize);
    }

    [Fact]
    public void CheckFlagsAreRead()
    {
        var (o, error) = DesktopOptions.Parse(new[] { "--screenshot", "/tmp/a.png", "--after", "1.5", "--exit-after", "4", "--window", "1000x800" });
        Assert.Null(error);
        Assert.Equal("/tmp/a.png", o!.screenshotPath);
        Assert.Equal(1.5, o.screenshotAfter);
        Assert.Equal(4.0, o.exitAfter);
        Assert.Equal((1000, 800), o.windowSize);
    }

    [Fact]
    public void SoundCheckTakesAFileAndAnOptionalLoop()
    {
        var (o, _) = DesktopOptions.Parse(new[] { "--sound-check", "x.wav", "--loop", "3" });
        Assert.Equal("x.wav", o!.soundCheckFile);
        Assert.Equal(3.0, o.soundCheckLoop);
    }

    /// <summary>
    /// Some rows are well formed and still refused: 10x10 parses as a size, and --loop 2 is a valid
    /// number but comes without --sound-check.
    /// </summary>
    [Theory]
    [InlineData("--after")]
    [InlineData("--after", "soon")]
    [InlineData("--exit-after", "-1")]
    [InlineData("--screenshot")]
    [InlineData("--window", "big")]
    [InlineData("--window", "10x10")]
    [InlineData("--loop", "2")]
    [InlineData("--frobnicate")]
    public void NonsenseIsRefusedWithAReason(params string[] args)
    {
        var (o, error) = DesktopOptions.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public class StartSceneTests
{
    /// <summary>
    /// The scene itself is registered as GameSummery, so the other spelling is mapped to it.
    /// Matching is case-sensitive, which sends gamesummary to the menu.
    /// </summary>
    [Theory]
    [InlineData("GameSummery", "GameSummery")]
    [InlineData("GameSummary", "GameSummery")]
    [InlineData("SingleplayerGamePlay", "SingleplayerGamePlay")]
    [InlineData("Statistics", "Statistics")]
    [InlineData("gamesummary", "MainMenu")]
    [InlineData("NoSuchScene", "MainMenu")]
    [InlineData("", "MainMenu")]
    [InlineData(null, "MainMenu")]
    public void ZABU_START_SCENE_opens_a_scene_of_the_game_under_either_spelling_of_the_summary_else_the_menu_and_says_so(string? requested, string opened)
    {
        using var g = new Zabu.Tests.Support.TestGame(boot: false);
        Assert.Equal(opened, ZabuGame.FirstScene(g.h.host, requested));
        // FirstScene has now run twice, so a warning may be logged twice; the check below
        // therefore asks for a matching line and not for a single one.
        g.h.host.Boot(ZabuGame.FirstScene(g.h.host, requested));
        Assert.Equal(opened, g.h.host.CurrentScene!.name);
        // A name the game has no scene for is logged, with the names there are; a good one or none is not.
        string[] said;
        // ToArray runs the filter while the lock is held; a lazy query would read the log after
        // its release.
        lock (g.log) said = g.log.Where(l => l.Contains("ZABU_START_SCENE")).ToArray();
        if (string.IsNullOrEmpty(requested) || opened != "MainMenu") Assert.Empty(said);
        else Assert.Contains(said, l => l.StartsWith("warn:") && l.Contains($"\"{requested}\"") && l.Contains("SingleplayerGamePlay"));
    }
}
