using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// Connects a player's manager to that player: a frame system that runs the manager's update each frame, the
/// template asset resolver and scene source backed by the default package, and shut-down when the player quits.
/// </summary>
internal sealed class FrameDriver : IFrameSystem
{
    private readonly PlayerPackages _state;
    private readonly EnginePlayer _player;
    private readonly IAssetResolver? _previousResolver;
    private readonly PackageAssetResolver _resolver;
    private readonly PackageSceneSource _scenes;

    private FrameDriver(PlayerPackages state)
    {
        _state = state;
        _player = state.Player;
        _previousResolver = _player.AssetResolver;
        _resolver = new PackageAssetResolver(state, _previousResolver);
        _scenes = new PackageSceneSource(state);
    }

    /// <summary>After the singleton registry and other systems of the update phase.</summary>
    public int Order => 1000;

    public void Tick() => _state.Update();

    public static void Attach(PlayerPackages state)
    {
        if (state.Driver is not null) return;
        var driver = state.Driver = new FrameDriver(state);
        driver._player.AddFrameSystem(driver);
        driver._player.Quitting += driver.OnQuitting;
        driver._player.AssetResolver = driver._resolver;
        driver._player.Scenes.AddSource(driver._scenes);
    }

    public static void Detach(PlayerPackages state)
    {
        if (state.Driver is not { } driver) return;
        var player = driver._player;
        player.RemoveFrameSystem(driver);
        player.Quitting -= driver.OnQuitting;
        if (player.AssetResolver is PackageAssetResolver) player.AssetResolver = driver._previousResolver;
        player.Scenes.RemoveSource(driver._scenes);
        driver._resolver.ReleaseAll();
        state.Driver = null;
    }

    private void OnQuitting() => _state.Shutdown();
}
