using Xunit;

namespace Zabu.Tests.Support;

/// <summary>
/// Tests that drive the real game window in processes of their own, each on a display (and a sound
/// server) of its own: one at a time in each of two lines, beside the in-process tests, whose state
/// they never touch, so that the windows' own timings are never squeezed by a crowd of windows.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>The second line of window tests: those that neither record sound nor play with other machines.</summary>
[CollectionDefinition(Name)]
public sealed class QuietWindowCollection
{
    public const string Name = "Quiet window";
}
