namespace Engine;

/// <summary>Yielded by a routine to resume once a condition holds; checked once per update phase.</summary>
public sealed class ConditionWait
{
    internal ConditionWait(Func<bool> condition) => Condition = condition;

    public Func<bool> Condition { get; }
}
