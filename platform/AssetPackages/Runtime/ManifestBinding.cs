using System.Globalization;
using Engine;

namespace AssetPackages;

/// <summary>
/// Holds a package to manifests meant for it: bound to its platform folder and resource version, and not older than
/// the newest it has run. The highest sequence activated is kept in the stored settings the parameters name, per
/// package and resource version; settings without it (an older cache) take the first manifest they see.
/// </summary>
internal sealed class ManifestBinding
{
    private readonly string _package;
    private readonly string? _platform;
    private readonly string? _resourceVersion;
    private readonly StoredSettings? _settings;
    private readonly long? _highest;

    /// <summary>Reads the stored highest sequence now (on the main thread, where the settings are read).</summary>
    public ManifestBinding(string package, InitializeParameters? parameters)
    {
        _package = package;
        _platform = parameters?.ManifestPlatform;
        _resourceVersion = parameters?.ManifestResourceVersion;
        _settings = parameters?.ManifestSequenceSettings;
        if (_settings is not null && long.TryParse(_settings.GetString(Key), NumberStyles.None, CultureInfo.InvariantCulture, out long stored))
            _highest = stored;
    }

    /// <summary>The stored-settings key of the highest sequence activated.</summary>
    public string Key => "AssetPackages/" + _package + "/" + (_resourceVersion ?? "") + "/manifestSequence";

    /// <summary>Throws <see cref="ManifestFormatException"/> when the manifest is not for this package's platform and resource version, or is older than one that ran.</summary>
    public void Check(PackageManifest manifest)
    {
        string version = manifest.PackageVersion;
        if (manifest.Target is not { } target)
        {
            if (_highest is long ran)
                throw new ManifestFormatException($"the manifest of version {version} does not say what it is for, and a manifest of sequence {ran} ran before");
            return;
        }
        if (_platform is not null && !string.Equals(target.Platform, _platform, StringComparison.Ordinal))
            throw new ManifestFormatException($"the manifest of version {version} is for platform \"{target.Platform}\", not \"{_platform}\"");
        if (_resourceVersion is not null && !string.Equals(target.ResourceVersion, _resourceVersion, StringComparison.Ordinal))
            throw new ManifestFormatException($"the manifest of version {version} is for resource version \"{target.ResourceVersion}\", not \"{_resourceVersion}\"");
        if (_highest is long highest && target.Sequence < highest)
            throw new ManifestFormatException($"the manifest of version {version} has sequence {target.Sequence}, older than sequence {highest} that ran before");
    }

    /// <summary>Keeps the manifest's sequence when it is the highest so far (main thread, once it is active).</summary>
    public void Record(PackageManifest manifest)
    {
        if (_settings is null || manifest.Target is not { } target) return;
        if (_highest is long highest && target.Sequence <= highest) return;
        _settings.SetString(Key, target.Sequence.ToString(CultureInfo.InvariantCulture));
        _settings.SaveIfChanged();
    }
}
