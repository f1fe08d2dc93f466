namespace Kit;

/// <summary>A node of a <see cref="StateMachine"/>: created once with its machine, then entered, ticked and exited.</summary>
public interface IStateNode
{
    public void OnCreate(StateMachine machine);

    public void OnEnter();

    public void OnUpdate();

    public void OnExit();
}
