using Engine;

namespace AssetPackages.Loading;

/// <summary>
/// Resolves the assets that templates name by key from the default package of a player's manager (synchronously;
/// the bundle must be on the device). Each key's handle is kept, so what a template uses stays loaded. Keys the
/// package lacks go to the resolver that was registered before.
/// </summary>
internal sealed class PackageAssetResolver(PlayerPackages packages, IAssetResolver? next) : IAssetResolver
{
    private readonly Dictionary<string, AssetHandle> _held = new(StringComparer.Ordinal);

    public object? Resolve(string key, Type expectedType)
    {
        var package = packages.DefaultPackage;
        if (package is not null && package.IsInitialized && package.Contains(key))
        {
            string heldKey = key + "\n" + expectedType.FullName;
            if (_held.TryGetValue(heldKey, out var held) && held.IsValid && held.Status == OperationStatus.Succeeded) return held.AssetObject;
            var handle = package.LoadAsset(key, expectedType);
            if (handle.Status == OperationStatus.Succeeded)
            {
                _held[heldKey] = handle;
                return handle.AssetObject;
            }
            packages.Log.Error(handle.Error);
            return null;
        }
        return next?.Resolve(key, expectedType);
    }

    public void ReleaseAll()
    {
        foreach (var handle in _held.Values) if (!handle.IsReleased) handle.Release();
        _held.Clear();
    }
}
