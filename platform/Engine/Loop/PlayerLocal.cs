namespace Engine;

/// <summary>
/// State that each player keeps for itself (a layer's registry, its settings): <see cref="Value"/> is the current
/// player's (or, once it is disposed, the last current one's in this flow), created on first use. Code that has never
/// seen a player shares one process-wide value.
/// </summary>
public sealed class PlayerLocal<T> where T : class
{
    readonly Func<T> _create;
    readonly Lazy<T> _detached;

    public PlayerLocal(Func<T> create)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _detached = new Lazy<T>(create, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The value of the calling code's player, or the process-wide one when it has none.</summary>
    public T Value => EnginePlayer.Latest is { } player ? player.Local(this, _create) : _detached.Value;

    /// <summary>The value of that player.</summary>
    public T Of(EnginePlayer player) => player.Local(this, _create);
}
