namespace Engine;

/// <summary>
/// State that a layer keeps for each player (its service instances): <see cref="Of"/> is that player's, created on
/// first use from its <see cref="EnginePlayer.Options"/>; <see cref="Value"/> is the calling code's player's
/// (<see cref="EnginePlayer.Current"/>), for static facades alone. It lives and dies with its player.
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

    /// <summary>The value of that player.</summary>
    public T Of(EnginePlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        return player.Local(this, _create);
    }
}
