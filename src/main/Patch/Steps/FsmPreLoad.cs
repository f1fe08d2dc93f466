using Engine;
using Kit;

/// <summary>
/// Patch step: loads the hot-update code and preloads the templates of the preload document.
/// To be built with the game entry; for now it only reports that it was entered.
/// </summary>
public sealed class FsmPreLoad : IStateNode
{
    public const string PRE_LOAD = "PreLoad";

    StateMachine? _machine;

    internal StateMachine? Machine => _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter() => ConsoleLogger.Info("FsmPreLoad entered");

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }
}
