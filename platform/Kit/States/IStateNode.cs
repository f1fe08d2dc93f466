namespace Kit;

/// <summary>A node of a <see cref="StateMachine"/>: created once with its machine, then entered, ticked and exited.</summary>
public interface IStateNode
{
    void OnCreate(StateMachine machine);

    void OnEnter();

    void OnUpdate();

    void OnExit();
}
