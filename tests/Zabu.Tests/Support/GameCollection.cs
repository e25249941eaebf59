using Xunit;

namespace Zabu.Tests.Support;

/// <summary>Tests that run a game or touch the process-wide game state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameCollection
{
    public const string Name = "Game";
}
