namespace Engine;

/// <summary>One player's random generator for game-facing choices (<see cref="EnginePlayer.Random"/>); used on its main thread only.</summary>
public sealed class PlayerRandom
{
    private Random _random = new();

    internal PlayerRandom()
    {
    }

    /// <summary>A uniformly drawn integer from 0 up to but excluding <paramref name="maxExclusive"/>.</summary>
    public int Next(int maxExclusive) => _random.Next(maxExclusive);

    /// <summary>A uniformly drawn number from 0 up to but excluding 1.</summary>
    public float NextFloat() => _random.NextSingle();

    /// <summary>Starts a fresh, repeatable sequence (tests, replays).</summary>
    public void Seed(int seed) => _random = new Random(seed);
}
