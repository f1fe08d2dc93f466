namespace Engine;

/// <summary>One value per player, for a static service's field; code with no live player has none.</summary>
public sealed class PlayerValue<T>
{
    private sealed class Box(T value)
    {
        public T Value = value;
    }

    private readonly PlayerLocal<Box> _box;

    /// <summary>Each player starts from <paramref name="initial"/>.</summary>
    public PlayerValue(Func<T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _box = new PlayerLocal<Box>(() => new Box(initial()));
    }

    /// <summary>Each player starts from the value <paramref name="initial"/> makes from it (what it was started from).</summary>
    public PlayerValue(Func<EnginePlayer, T> initial)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _box = new PlayerLocal<Box>(player => new Box(initial(player)));
    }

    public T Value
    {
        get => _box.Value.Value;
        set => _box.Value.Value = value;
    }
}
