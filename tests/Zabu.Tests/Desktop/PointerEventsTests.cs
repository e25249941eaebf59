/*
 * Checks how queued button events are shared out over frames. TakeFrame removes events from the
 * queue, updates the caller's down flag and reports whether the frame holds a press and a release.
 * The queue and the flag belong to the caller and must be carried from one frame to the next.
 */
using Xunit;
using Zabu.Desktop;

namespace Zabu.Tests.Desktop;

public class PointerEventsTests
{
    private const bool Press = true, Release = false;

    private static List<(bool press, bool release)> Frames(bool startDown, int frames, params bool[] events)
    {
        var q = new Queue<bool>(events);
        bool down = startDown;
        var result = new List<(bool, bool)>();
        for (int i = 0; i < frames; i++) result.Add(PointerEvents.TakeFrame(q, ref down));
        return result;
    }

    [Fact]
    public void AQuickClickWithinOneFrameIsBothPressAndRelease()
    {
        Assert.Equal(new[] { (true, true), (false, false) }, Frames(false, 2, Press, Release));
    }

    [Fact]
    public void ASlowClickSpansFrames()
    {
        var q = new Queue<bool>();
        bool down = false;
        q.Enqueue(Press);
        Assert.Equal((true, false), PointerEvents.TakeFrame(q, ref down));
        Assert.True(down);
        Assert.Equal((false, false), PointerEvents.TakeFrame(q, ref down));
        q.Enqueue(Release);
        Assert.Equal((false, true), PointerEvents.TakeFrame(q, ref down));
        Assert.False(down);
    }

    /// <summary>
    /// A frame reporting both means press first, then release. Reporting this release and press
    /// together would look like a quick click and lose the order, so the press stays queued for the
    /// next frame.
    /// </summary>
    [Fact]
    public void AReleaseThenANewPressWaitsAFrameForThePress()
    {
        // Held from an earlier frame; a fast second click ends one press and starts another.
        Assert.Equal(new[] { (false, true), (true, false), (false, false) }, Frames(true, 3, Release, Press));
    }

    [Fact]
    public void TwoQuickClicksInOneFrameAreTwoClicksOverTwoFrames()
    {
        Assert.Equal(new[] { (true, true), (true, true), (false, false) }, Frames(false, 3, Press, Release, Press, Release));
    }

    [Fact]
    public void RepeatedPressesOrStrayReleasesAreIgnored()
    {
        Assert.Equal(new[] { (false, false) }, Frames(false, 1, Release));
        // The second press arrives while the button is already down and changes nothing, so the
        // release ends the first press and one click is reported.
        Assert.Equal(new[] { (true, true) }, Frames(false, 1, Press, Press, Release));
    }
}
