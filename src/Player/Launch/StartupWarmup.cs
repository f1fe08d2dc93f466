using Engine;

namespace Player.Launch;

/// <summary>
/// Work the launch does on its main thread anyway, done first on a worker while the main thread reads the command
/// line and the stored settings: the JSON mapping of the build settings is set up once (its generated metadata, the
/// serializer's own set-up), so the main thread finds it ready. Nothing here may have effects of its own: no type
/// whose creation reads the launch's state (the version document's defaults read the current build settings, which
/// the main thread is setting meanwhile) is made here.
/// </summary>
internal static class StartupWarmup
{
    public static void Start() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ => JsonMapper.TryMap("{}", LaunchRecordsJson.Records.BuildSettings, out BuildSettings _, out string _), null);
}
