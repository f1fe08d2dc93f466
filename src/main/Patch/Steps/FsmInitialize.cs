/*
 * Runs the first step of the patch flow. Entering it starts the InitPackage coroutine, which finds
 * or creates the package, builds parameters for the play mode and waits for the initialization to
 * finish. Success moves the machine to FsmUpdateVersion; failure sends InitializeFailed and leaves
 * the machine here until a UserTryInitialize event enters the step again. PatchManager.Run must
 * have set PlayMode before the step is entered, and HotFixBridge.mVersionData must be filled,
 * since the address and version come from it.
 */
using System.Collections;
using AssetPackages.Initialization;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using Engine;
using Kit;

/// <summary>
/// Patch step: makes the package "DefaultPackage" known and default, and initializes it for the play mode
/// with the services the package calls back for the rest of its life.
/// </summary>
public sealed partial class FsmInitialize : IStateNode
{
    internal const string PackageName = "DefaultPackage";

    private StateMachine? _machine;

    void IStateNode.OnCreate(StateMachine machine) => _machine = machine;

    void IStateNode.OnEnter()
    {
        PatchEventDefine.PatchStatesChange.SendEventMessage(HotFixBridge.GetLanguageMsgById(10));
        Engine.Diagnostics.StartupTimeline.Begin("manifest");
        // The work spans frames, so it runs as a coroutine; OnUpdate and OnExit have nothing to
        // do, and leaving the step does not stop it.
        SingletonRegistry.StartRoutine(InitPackage());
    }

    void IStateNode.OnUpdate()
    {
    }

    void IStateNode.OnExit()
    {
    }

    public IEnumerator InitPackage()
    {
        PackagePlayMode playMode = SingletonRegistry.GetSingleton<PatchManager>().PlayMode;

        AssetPackage? package = AssetPackageManager.FindPackage(PackageName);
        // A retry enters this step again with the package already known, so creation and the
        // default setting happen only the first time.
        if (package == null)
        {
            package = AssetPackageManager.CreatePackage(PackageName);
            AssetPackageManager.SetDefaultPackage(package);
        }

        // Declared outside the try because C# forbids yield return inside a try that has a catch;
        // only the start of the operation is guarded, and the wait comes after.
        InitializePackageOperation operation;
        try
        {
            InitializeParameters parameters = BuildParameters(playMode);
            parameters.ManifestPublicKeyPem = BuildSettings.Current.manifestPublicKey;
            parameters.MaxManifestBytes = BuildSettings.Current.ManifestMaxBytes;
            parameters.DownloadMinimumThroughput = BuildSettings.Current.DownloadMinimumThroughput;
            // Only manifests signed for this platform folder and resource version, and none older than one that ran.
            parameters.ManifestPlatform = PlatformFolder();
            // PlatformFolder and ResourceVersion also build the download address, so the manifest
            // is checked against the same folder and version it is fetched from. Change them
            // together.
            parameters.ManifestResourceVersion = ResourceVersion();
            parameters.ManifestSequenceSettings = StoredSettings.Shared;
            operation = package.InitializeAsync(parameters);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IOException or NotSupportedException)
        {
            // Parameters that cannot be made (no simulation content, say) are a failed initialization, with its box and retry.
            ConsoleLogger.Warning(e.Message);
            // Without an argument the event carries PackageFailure.Other, as no operation exists
            // yet to give a more exact kind.
            PatchEventDefine.InitializeFailed.SendEventMessage();
            yield break;
        }
        yield return operation;

        if (operation.Status == OperationStatus.Succeeded)
        {
            // Called only once the package is initialized, and before the next step is entered.
            // With no BootScene instance the scene falls back to Launch.
            HotFixBridge.CheckGameFilesAhead(package, BootScene.Instance != null ? BootScene.Instance.launchScene : BootScene.LaunchScene.Launch);
            _machine!.ChangeState<FsmUpdateVersion>();
        }
        else
        {
            ConsoleLogger.Warning(operation.Error);
            PatchEventDefine.InitializeFailed.SendEventMessage(operation.Failure);
        }
    }

    /// <summary>
    /// Builds new parameters on each entry, so a retry picks up the current host address and
    /// version. Exceptions of the kinds InitPackage filters for end as a failed initialization.
    /// </summary>
    private InitializeParameters BuildParameters(PackagePlayMode playMode)
    {
        switch (playMode)
        {
            case PackagePlayMode.EditorSimulation:
                // Simulation gets neither decoder nor remote addresses, only the result of the
                // simulated build.
                return new EditorSimulationParameters(AssetPackageManager.SimulateBuild(PackageName));
            case PackagePlayMode.Offline:
                return new OfflineParameters { BundleDecoder = new GameDecryptionServices() };
            case PackagePlayMode.Host:
            {
                string defaultHostServer = GetHostServerURL();
                string fallbackHostServer = GetHostServerURL();
                return new HostParameters
                {
                    BundleDecoder = new GameDecryptionServices(),
                    BuildinFileQuery = new GameQueryServices(),
                    DeliveredFileQuery = new DefaultDeliveryQueryServices(),
                    RemoteAddresses = new RemoteServices(defaultHostServer, fallbackHostServer),
                };
            }
            // Like Host, but without a delivered-file query.
            case PackagePlayMode.Web:
            {
                string defaultHostServer = GetHostServerURL();
                string fallbackHostServer = GetHostServerURL();
                return new WebParameters
                {
                    BundleDecoder = new GameDecryptionServices(),
                    BuildinFileQuery = new GameQueryServices(),
                    RemoteAddresses = new RemoteServices(defaultHostServer, fallbackHostServer),
                };
            }
            default:
                // InitPackage catches this type, so an unknown mode shows up as InitializeFailed
                // and does not escape the coroutine.
                throw new NotSupportedException("Unknown play mode " + playMode);
        }
    }

    /// <summary>The content-server address of the package: resCDN, the platform folder, the resource version.</summary>
    public string GetHostServerURL()
    {
        // With resCDN "h", folder "f" and version "12" the result is "h/CDN/f/12". It has no
        // trailing slash because RemoteServices adds the one before the file name.
        string hostServerIP = HotFixBridge.mVersionData.resCDN;
        return hostServerIP + "/CDN/" + PlatformFolder() + "/" + ResourceVersion();
    }

    /// <summary>The content server's folder of this platform.</summary>
    private static string PlatformFolder() => AppEnvironment.Platform switch
    {
        RuntimePlatform.Android => LauncherContract.PlatformNames.Android.Folder,
        RuntimePlatform.IPhone => LauncherContract.PlatformNames.IPhone.Folder,
        RuntimePlatform.WebGL => LauncherContract.PlatformNames.WebGL.Folder,
        _ => LauncherContract.PlatformNames.Desktop.Folder,
    };

    /// <summary>The resource version the package comes from: the GM one for a GM player.</summary>
    private static string ResourceVersion() => HotFixBridge.GM ? HotFixBridge.mVersionData.resVerGM : HotFixBridge.mVersionData.resVer;
}
