namespace Engine;

/// <summary>
/// State that each player keeps for itself (a layer's registry, its settings): <see cref="Value"/> is the calling
/// code's player's (<see cref="EnginePlayer.Current"/>), created on first use from that player's
/// <see cref="EnginePlayer.Options"/>. It lives and dies with its player: code with no live player has none.
/// </summary>
public sealed class PlayerLocal<T> where T : class
{
    private readonly Func<EnginePlayer, T> _create;

    /// <summary>Per-player state that starts as <paramref name="create"/> makes it.</summary>
    public PlayerLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = _ => create();
    }

    /// <summary>Per-player state made from the player it belongs to (what the player was started from).</summary>
    public PlayerLocal(Func<EnginePlayer, T> create) => _create = create ?? throw new ArgumentNullException(nameof(create));

    /// <summary>The value of the calling code's player; fails when it has no live player.</summary>
    public T Value => Of(EnginePlayer.Current ?? throw EnginePlayer.NoPlayer());

    /// <summary>The value of the calling code's player, or null when it has no live player.</summary>
    public T? ValueOrNull => EnginePlayer.Current is { } player ? Of(player) : null;

    /// <summary>The value of that player.</summary>
    public T Of(EnginePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.Local(this, _create);
    }
}
