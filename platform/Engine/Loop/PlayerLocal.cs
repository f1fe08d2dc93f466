namespace Engine;

/// <summary>
/// State that each player keeps for itself (a layer's registry, its settings): <see cref="Value"/> is the calling
/// code's player's (<see cref="EnginePlayer.Current"/>, or once it is disposed the last current one in this flow),
/// created on first use. Code that has never seen a player shares one process-wide value.
/// </summary>
public sealed class PlayerLocal<T> : PlayerLocal.ISeed where T : class
{
    private readonly Func<T> _create;
    private readonly Func<T, T>? _fromEarlier;
    private readonly Func<T, T>? _fromProcess;
    private readonly Lazy<T> _detached;

    public PlayerLocal(Func<T> create)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _detached = new Lazy<T>(create, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// Per-player values that start, when the player is created, from the value its creator saw: the previous
    /// player's in that flow, else the process-wide one, so that what was set before a player was created holds for
    /// it too. <paramref name="copy"/> makes the new player's value from the one seen.
    /// </summary>
    public PlayerLocal(Func<T> create, Func<T, T> copy) : this(create, copy, copy)
    {
    }

    /// <summary>
    /// Per-player values that start from the previous player's in the creator's flow (<paramref name="fromEarlier"/>),
    /// else from the process-wide one (<paramref name="fromProcess"/>; fresh when null).
    /// </summary>
    public PlayerLocal(Func<T> create, Func<T, T> fromEarlier, Func<T, T>? fromProcess) : this(create)
    {
        _fromEarlier = fromEarlier ?? throw new ArgumentNullException(nameof(fromEarlier));
        _fromProcess = fromProcess;
        PlayerLocal.Register(this);
    }

    /// <summary>The value of the calling code's player, or the process-wide one when it has none.</summary>
    public T Value => EnginePlayer.Latest is { } player ? Of(player) : _detached.Value;

    /// <summary>The value of that player.</summary>
    public T Of(EnginePlayer player) => player.Local(this, _create);

    void PlayerLocal.ISeed.Seed(EnginePlayer player, EnginePlayer? before)
    {
        if (before is not null)
        {
            var earlier = Of(before);
            player.Local(this, () => _fromEarlier!(earlier));
        }
        else if (_fromProcess is { } fromProcess)
        {
            var process = _detached.Value;
            player.Local(this, () => fromProcess(process));
        }
    }
}

/// <summary>The per-player values that a new player copies from the state its creator saw.</summary>
public static class PlayerLocal
{
    internal interface ISeed
    {
        public void Seed(EnginePlayer player, EnginePlayer? before);
    }

    private static readonly object s_gate = new();
    private static ISeed[] s_seeds = [];

    internal static void Register(ISeed seed)
    {
        lock (s_gate) s_seeds = [.. s_seeds, seed];
    }

    internal static void SeedInto(EnginePlayer player, EnginePlayer? before)
    {
        foreach (var seed in Volatile.Read(ref s_seeds)) seed.Seed(player, before);
    }
}
