/*
 * Checks the command-line parser, whose Parse returns options and an error text as a pair.
 * Accepted arguments give options and a null error; refused ones give null options and a non-blank
 * reason. A flag's value is the argument after it.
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
    /// The rows cover a missing value, text where a number belongs, a negative time, a malformed
    /// size, a well-formed size that is still refused, --loop without --sound-check, and an unknown
    /// flag.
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
