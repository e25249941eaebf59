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

    [Theory]
    [InlineData(null, 1f, false)]
    [InlineData("", 1f, false)]
    [InlineData("8", 8f, false)]
    [InlineData("0.5", 0.5f, false)]
    [InlineData("20", 20f, false)]
    [InlineData("21", 1f, true)]
    [InlineData("100", 1f, true)]
    [InlineData("0", 1f, true)]
    [InlineData("-3", 1f, true)]
    [InlineData("fast", 1f, true)]
    [InlineData("NaN", 1f, true)]
    public void A_time_scale_that_cannot_be_used_is_said_and_the_clock_keeps_its_own_speed(string? text, float scale, bool said)
    {
        var (s, refused) = DesktopOptions.ReadTimeScale(text);
        Assert.Equal(scale, s);
        Assert.Equal(said, refused != null);
        if (said) Assert.Contains($"\"{text}\" is not used", refused);
    }
}
