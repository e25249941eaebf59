namespace Zabu.Engine;

/// <summary>
/// The pseudo-random generator the game draws from: one per thread, since a game runs on one
/// thread and games on other threads (tests side by side) must not draw from each other's. The
/// game never seeds it; tools and tests may, so that a run can be repeated.
/// </summary>
public static class SharedRandom
{
    [ThreadStatic] private static Random? _random;

    /// <summary>A uniformly drawn integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => (_random ??= new Random()).Next(min, maxExclusive);

    /// <summary>Seeds this thread's generator.</summary>
    public static void Seed(int seed) => _random = new Random(seed);
}
