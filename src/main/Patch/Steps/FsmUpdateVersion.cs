/*
 * Entering the step starts a routine that fetches the version, hands it to FsmUpdateManifest
 * through PatchManager.PackageVersion, and on failure sends an event without changing state.
 */
using System.Collections;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;
using Kit;

/// <summary>Patch step: asks the content server for the newest package version.</summary>
public sealed class FsmUpdateVersion : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(13));
        SingletonRegistry.StartRoutine(GetStaticVersion());
    }

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    private IEnumerator GetStaticVersion()
    {
        // The package must already be registered under this name; the "!" checks nothing at run
        // time.
        AssetPackage package = AssetPackageManager.FindPackage(FsmInitialize.PackageName)!;
        FetchVersionOperation operation = package.FetchNewestVersionAsync(appendTime: true, timeoutSeconds: 60);
        yield return operation;

        if (operation.Status == OperationStatus.Succeeded)
        {
            // Stored before the state change because the manifest step reads it, and turns null
            // into an empty version.
            SingletonRegistry.GetSingleton<PatchManager>().PackageVersion = operation.PackageVersion;
            ConsoleLogger.Info("远端最新版本为: " + operation.PackageVersion);
            _machine!.ChangeState<FsmUpdateManifest>();
        }
        else
        {
            ConsoleLogger.Warning(operation.Error);
            // PatchWindow answers with a box whose confirm button sends
            // UserTryUpdatePackageVersion.
            PatchEventDefine.PackageVersionUpdateFailed.SendEventMessage();
        }
    }
}
