using System.Globalization;
using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// Holds a package to manifest roots meant for it: bound to its platform folder and resource version, not older than
/// the newest it has run on the platform (whatever resource version that was), and, when taken from a server for the
/// first time, not past their expiry. The highest sequence activated is kept in the stored settings the parameters
/// name, per package and platform, so switching the resource version cannot go back either.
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

    /// <summary>The stored-settings key of the highest sequence activated on the platform.</summary>
    public string Key => "AssetPackages/" + _package + "/" + (_platform ?? "") + "/manifestSequence";

    /// <summary>
    /// Throws <see cref="ManifestFormatException"/> when the root is not for this package's platform and resource
    /// version, is older than one that ran, or, when <paramref name="now"/> is given (a root not run before), has expired.
    /// </summary>
    public void Check(ManifestRoot root, DateTimeOffset? now)
    {
        var target = root.Target;
        string version = root.PackageVersion;
        if (_platform is not null && !string.Equals(target.Platform, _platform, StringComparison.Ordinal))
            throw new ManifestFormatException($"the manifest of version {version} is for platform \"{target.Platform}\", not \"{_platform}\"");
        if (_resourceVersion is not null && !string.Equals(target.ResourceVersion, _resourceVersion, StringComparison.Ordinal))
            throw new ManifestFormatException($"the manifest of version {version} is for resource version \"{target.ResourceVersion}\", not \"{_resourceVersion}\"");
        if (_highest is long highest && target.Sequence < highest)
            throw new ManifestFormatException($"the manifest of version {version} has sequence {target.Sequence}, older than sequence {highest} that ran before");
        if (now is { } time && target.Expires <= time)
            throw new ManifestFormatException($"the manifest of version {version} expired at {target.Expires.UtcDateTime:yyyy-MM-dd HH:mm:ss} UTC");
    }

    /// <summary>Keeps the root's sequence when it is the highest so far (main thread, once it is active).</summary>
    public void Record(ManifestTarget target)
    {
        if (_settings is null) return;
        if (_highest is long highest && target.Sequence <= highest) return;
        _settings.SetString(Key, target.Sequence.ToString(CultureInfo.InvariantCulture));
        _settings.SaveIfChanged();
    }
}
