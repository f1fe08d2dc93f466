namespace Engine;

/// <summary>
/// One value per player, for a static service's field: each player starts from <c>initial</c>, or, when
/// <c>startFromProcess</c> is set, from the value its creator saw (the previous player's in that flow, else the
/// process-wide one: what the application set before creating its player).
/// </summary>
public sealed class PlayerValue<T>
{
    private sealed class Box(T value)
    {
        public T Value = value;
    }

    private readonly PlayerLocal<Box> _box;

    public PlayerValue(Func<T> initial, bool startFromProcess = false)
    {
        ArgumentNullException.ThrowIfNull(initial);
        _box = startFromProcess
            ? new PlayerLocal<Box>(() => new Box(initial()), seen => new Box(seen.Value))
            : new PlayerLocal<Box>(() => new Box(initial()));
    }

    public T Value
    {
        get => _box.Value.Value;
        set => _box.Value.Value = value;
    }
}
