using Xunit;

namespace Zabu.Tests.Support;

/// <summary>
/// Tests that kill processes of their own at random moments: one at a time, beside the in-process
/// tests, so that their timings are not squeezed by each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ProcessCollection
{
    public const string Name = "Process";
}
