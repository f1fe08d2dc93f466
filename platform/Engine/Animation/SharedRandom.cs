namespace Engine;

/// <summary>
/// The calling code's player's random generator (<see cref="EnginePlayer.Current"/>'s <see cref="EnginePlayer.Random"/>),
/// for game code with nothing to reach its player through.
/// </summary>
public static class SharedRandom
{
    /// <summary>A uniformly drawn integer from 0 up to but excluding <paramref name="maxExclusive"/>.</summary>
    public static int Next(int maxExclusive) => EnginePlayer.RequireCurrent().Random.Next(maxExclusive);

    /// <summary>A uniformly drawn number from 0 up to but excluding 1.</summary>
    public static float NextFloat() => EnginePlayer.RequireCurrent().Random.NextFloat();

    /// <summary>Starts a fresh, repeatable sequence (tests, replays).</summary>
    public static void Seed(int seed) => EnginePlayer.RequireCurrent().Random.Seed(seed);
}
