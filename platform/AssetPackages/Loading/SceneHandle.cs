using Engine;

namespace AssetPackages.Loading;

/// <summary>
/// The record of one scene load from a package: loads the scene asset (and its bundles), then brings the scene in
/// through the scene loader in single or additive mode. A single-mode load ends the holds of the scenes it replaces.
/// </summary>
public sealed class SceneHandle : PackageOperation
{
    private readonly AssetPackage _package;
    private readonly AssetHandle _asset;
    private bool _activationAllowed;

    internal SceneHandle(AssetPackage package, string key, SceneLoadMode mode, bool suspendActivation, int priority)
    {
        _package = package;
        Key = key;
        Mode = mode;
        Priority = priority;
        _activationAllowed = !suspendActivation;
        _asset = new AssetHandle(package, key, typeof(SceneData), synchronous: false) { Priority = priority };
    }

    public string Key { get; }
    public SceneLoadMode Mode { get; }
    public int Priority { get; }

    /// <summary>The scene's root objects once it is active.</summary>
    public IReadOnlyList<SceneObject> Roots { get; private set; } = Array.Empty<SceneObject>();

    /// <summary>False once released.</summary>
    public bool IsValid => _asset.IsValid;

    internal override int SchedulingPriority => Priority;

    /// <summary>Lets a load started with suspended activation bring its scene in.</summary>
    public void AllowActivation() => _activationAllowed = true;

    /// <summary>Ends the hold on the scene's bundles.</summary>
    public void Release()
    {
        if (!_asset.IsReleased) _asset.Release();
        _package.ActiveScenes.Remove(this);
    }

    private protected override void OnStart() => _asset.Start(_package.Runtime);

    internal override bool IsBusy => false;

    internal override void Step()
    {
        if (!_asset.IsDone) { Progress = _asset.Progress * 0.9f; return; }
        if (_asset.Status == OperationStatus.Failed) { Fail(_asset.Error, _asset.Failure); return; }
        if (!_activationAllowed) { Progress = 0.9f; return; }
        if (_asset.AssetObject is not SceneData scene) { Fail($"asset \"{Key}\" is not a scene"); _asset.Release(); return; }
        if (Mode == SceneLoadMode.Single)
        {
            foreach (var previous in _package.ActiveScenes.ToArray()) previous.Release();
        }
        try
        {
            Roots = _package.Player.Scenes.Load(scene, Mode);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            _asset.Release();
            Fail($"scene \"{Key}\" could not be loaded: {e.Message}");
            return;
        }
        _package.ActiveScenes.Add(this);
        Succeed();
    }

    internal override void Abort(string error, PackageFailure failure)
    {
        if (!_asset.IsReleased) _asset.Release();
        base.Abort(error, failure);
    }
}
