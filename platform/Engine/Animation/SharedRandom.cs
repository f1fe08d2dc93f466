namespace Engine;

/// <summary>The player's one random generator for game-facing choices (each player has its own); used on the main thread only.</summary>
public static class SharedRandom
{
    private sealed class Generator
    {
        public Random Random = new();
    }

    private static readonly PlayerLocal<Generator> s_generator = new(() => new Generator());

    /// <summary>A uniformly drawn integer from 0 up to but excluding <paramref name="maxExclusive"/>.</summary>
    public static int Next(int maxExclusive) => s_generator.Value.Random.Next(maxExclusive);

    /// <summary>A uniformly drawn number from 0 up to but excluding 1.</summary>
    public static float NextFloat() => s_generator.Value.Random.NextSingle();

    /// <summary>Starts a fresh, repeatable sequence (tests, replays).</summary>
    public static void Seed(int seed) => s_generator.Value.Random = new Random(seed);
}
