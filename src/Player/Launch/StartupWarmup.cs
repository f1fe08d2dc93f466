using Engine;

namespace Player.Launch;

/// <summary>
/// Work the launch does on its main thread anyway, done first on a worker while the main thread reads the command
/// line and the stored settings: the JSON mapping of the build settings and the version document is set up once
/// per type (reflection over their fields), so the main thread finds it ready. Nothing here has effects of its own.
/// </summary>
internal static class StartupWarmup
{
    public static void Start() => ThreadPool.UnsafeQueueUserWorkItem(static _ =>
    {
        JsonMapper.TryMap("{}", out BuildSettings _, out string _);
        JsonMapper.TryMap("{}", out VersionData _, out string _);
    }, null);
}
