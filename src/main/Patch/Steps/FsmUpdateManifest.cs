using System.Collections;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;
using Kit;

/// <summary>Patch step: loads the manifest of the newest version and makes it the active one.</summary>
public sealed class FsmUpdateManifest : IStateNode
{
    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(12));
        SingletonRegistry.StartRoutine(UpdateManifest());
    }

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    private IEnumerator UpdateManifest()
    {
        AssetPackage package = AssetPackageManager.FindPackage(FsmInitialize.PackageName)!;
        string version = SingletonRegistry.GetSingleton<PatchManager>().PackageVersion ?? "";
        LoadManifestOperation operation = package.LoadManifestAsync(version, saveVersion: true, timeoutSeconds: 60);
        yield return operation;

        if (operation.Status == OperationStatus.Succeeded)
        {
            Engine.Diagnostics.StartupTimeline.End("manifest");
            // A check of the cache the player asked for runs before the missing files are counted.
            if (CacheCheck.IsPending)
            {
                yield return CacheCheck.Run(package);
                // A check alone ends the launch here, with its report.
                if (!CacheCheck.Repair) yield break;
            }
            _machine!.ChangeState<FsmCreateDownloader>();
        }
        else
        {
            ConsoleLogger.Warning(operation.Error);
            PatchEventDefine.PatchManifestUpdateFailed.SendEventMessage();
        }
    }
}
