using Engine;

namespace AssetPackages;

/// <summary>
/// Connects the manager to the player: a frame system that runs <see cref="AssetPackageManager.Update"/> each
/// frame, the template asset resolver and scene source backed by the default package, the player's folders,
/// and shut-down when the player quits.
/// </summary>
internal sealed class FrameDriver : IFrameSystem
{
    static FrameDriver? _attached;
    static EnginePlayer? _player;
    static IAssetResolver? _previousResolver;
    static readonly PackageSceneSource Scenes = new();

    /// <summary>After the singleton registry and other systems of the update phase.</summary>
    public int Order => 1000;

    public void Tick() => AssetPackageManager.Update();

    public static void Attach()
    {
        if (_attached is not null) return;
        _attached = new FrameDriver();
        _player = EnginePlayer.Current;
        if (_player is not null)
        {
            _player.AddFrameSystem(_attached);
            _player.Quitting += OnQuitting;
        }
        _previousResolver = AssetReferences.Resolver;
        AssetReferences.Resolver = new PackageAssetResolver(_previousResolver);
        SceneLoader.AddSource(Scenes);
    }

    /// <summary>Follows the player when a new one was started after the manager was initialized.</summary>
    public static void Follow()
    {
        if (_attached is null || ReferenceEquals(EnginePlayer.Current, _player)) return;
        if (_player is not null)
        {
            _player.RemoveFrameSystem(_attached);
            _player.Quitting -= OnQuitting;
        }
        _player = EnginePlayer.Current;
        if (_player is not null)
        {
            _player.AddFrameSystem(_attached);
            _player.Quitting += OnQuitting;
        }
    }

    public static void Detach()
    {
        if (_attached is null) return;
        if (_player is not null)
        {
            _player.RemoveFrameSystem(_attached);
            _player.Quitting -= OnQuitting;
        }
        if (AssetReferences.Resolver is PackageAssetResolver) AssetReferences.Resolver = _previousResolver;
        SceneLoader.RemoveSource(Scenes);
        PackageAssetResolver.ReleaseAll();
        _attached = null;
        _player = null;
        _previousResolver = null;
    }

    static void OnQuitting() => AssetPackageManager.Shutdown();

    public static string? PlayerStreamingDataPath() => AppEnvironment.StreamingDataPath;

    public static string? PlayerPersistentDataPath() => AppEnvironment.PersistentDataPath;
}
