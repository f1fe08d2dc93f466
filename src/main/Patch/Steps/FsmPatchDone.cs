using Engine;
using Kit;

/// <summary>
/// Patch step: reports completion and enters the game.
/// To be built with the game entry; for now it only reports that it was entered.
/// </summary>
public sealed class FsmPatchDone : IStateNode
{
    void IStateNode.OnCreate(StateMachine machine)
    {
    }

    void IStateNode.OnEnter() => ConsoleLogger.Info("FsmPatchDone entered");

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }
}
