namespace Zabu.Engine;

/// <summary>
/// The one pseudo-random generator the whole game draws from. The game never seeds it;
/// tools and tests may, so that a run can be repeated.
/// </summary>
public static class SharedRandom
{
    private static Random _random = new();

    /// <summary>A uniformly drawn integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    public static void Seed(int seed) => _random = new Random(seed);
}
