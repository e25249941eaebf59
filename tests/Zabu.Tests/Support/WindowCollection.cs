using Xunit;

namespace Zabu.Tests.Support;

/// <summary>
/// Tests that drive the real game window in processes of their own: one at a time, so two windows
/// never share the machine's screen and sound, but beside the in-process tests, whose state they never touch.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
