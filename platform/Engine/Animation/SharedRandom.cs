namespace Engine;

/// <summary>The player's one random generator for game-facing choices; used on the main thread only.</summary>
public static class SharedRandom
{
    static Random _random = new();

    /// <summary>A uniformly drawn integer from 0 up to but excluding <paramref name="maxExclusive"/>.</summary>
    public static int Next(int maxExclusive) => _random.Next(maxExclusive);

    /// <summary>A uniformly drawn number from 0 up to but excluding 1.</summary>
    public static float NextFloat() => _random.NextSingle();

    /// <summary>Starts a fresh, repeatable sequence (tests, replays).</summary>
    public static void Seed(int seed) => _random = new Random(seed);
}
