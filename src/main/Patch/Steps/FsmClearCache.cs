using AssetPackages.Operations;
using AssetPackages.Runtime;
using Kit;

/// <summary>Patch step: removes cached files the active manifest no longer uses, then goes on whatever the outcome.</summary>
public sealed class FsmClearCache : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(7));
        AssetPackage package = AssetPackageManager.FindPackage(FsmInitialize.PackageName)!;
        PruneCacheOperation operation = package.PruneCacheAsync();
        operation.Completed += Operation_Completed;
    }

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    /// <summary>The launch goes on whatever the clean-up's outcome, unless the player quits.</summary>
    private void Operation_Completed(PackageOperation operation)
    {
        if (operation.Failure == PackageFailure.ShutDown) return;
        _machine!.ChangeState<FsmPreLoad>();
    }
}
