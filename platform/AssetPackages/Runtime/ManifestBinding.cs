using System.Globalization;
using System.Security.Cryptography;
using Engine;

namespace AssetPackages.Runtime;

/// <summary>
/// Holds a package to manifest roots meant for it: bound to its platform folder and resource version, not older than
/// the newest it has run on the platform (whatever resource version that was), and, when taken from a server for the
/// first time, not past their expiry. The highest sequence activated is kept in the stored settings the parameters
/// name, per package, platform and signing key, so switching the resource version cannot go back either, and a
/// package signed with another key on the same machine keeps a floor of its own.
/// </summary>
internal sealed class ManifestBinding
{
    private const long MaxSignatureBytes = 4096;

    private readonly string _package;
    private readonly string? _platform;
    private readonly string? _resourceVersion;
    private readonly StoredSettings? _settings;
    private readonly long? _highest;

    /// <summary>
    /// Reads the stored highest sequence now (on the main thread, where the settings are read). A floor kept before
    /// floors were per key is taken over by a key that has none of its own, unless <paramref name="storage"/> holds the
    /// root that set it and that root was signed by another key.
    /// </summary>
    public ManifestBinding(string package, InitializeParameters? parameters, ECDsa? publicKey, PackageStorage? storage)
    {
        _package = package;
        _platform = parameters?.ManifestPlatform;
        _resourceVersion = parameters?.ManifestResourceVersion;
        _settings = parameters?.ManifestSequenceSettings;
        Key = FloorKey(package, _platform, publicKey);
        if (_settings is null) return;
        if (ReadFloor(Key) is long own) _highest = own;
        else if (publicKey is not null && ReadFloor(FloorKey(package, _platform, null)) is long unkeyed
            && !SetByAnotherKey(unkeyed, publicKey, storage, parameters?.MaxManifestBytes ?? PackageDefaults.MaxManifestBytes))
            _highest = unkeyed;
    }

    /// <summary>The stored-settings key of the highest sequence activated on the platform under this signing key.</summary>
    public string Key { get; }

    /// <summary>
    /// "AssetPackages/{package}/{platform}/{key fingerprint}/manifestSequence", the fingerprint being the first 16 bytes
    /// of the SHA-256 of the public key (SubjectPublicKeyInfo), in hex; without a key, the key's part is left out.
    /// </summary>
    public static string FloorKey(string package, string? platform, ECDsa? publicKey)
    {
        string prefix = "AssetPackages/" + package + "/" + (platform ?? "") + "/";
        if (publicKey is null) return prefix + "manifestSequence";
        byte[] spki;
        lock (publicKey) spki = publicKey.ExportSubjectPublicKeyInfo();
        return prefix + Convert.ToHexStringLower(SHA256.HashData(spki), 0, 16) + "/manifestSequence";
    }

    private long? ReadFloor(string key) =>
        long.TryParse(_settings!.GetString(key), NumberStyles.None, CultureInfo.InvariantCulture, out long stored) ? stored : null;

    /// <summary>
    /// Whether a stored root of this package and platform with sequence <paramref name="floor"/> is there and none of
    /// them is signed by <paramref name="publicKey"/>: then the floor was set by another key's package.
    /// </summary>
    private bool SetByAnotherKey(long floor, ECDsa publicKey, PackageStorage? storage, long maxRootBytes)
    {
        if (storage is null) return false;
        bool another = false;
        foreach (string folder in new[] { storage.ManifestsFolder, storage.BuildinFolder }.Distinct(StringComparer.Ordinal))
        {
            if (!Directory.Exists(folder)) continue;
            foreach (string path in Directory.EnumerateFiles(folder, _package + "_*.manifest"))
            {
                try
                {
                    var root = new FileInfo(path);
                    var signature = new FileInfo(path + ".sig");
                    if (root.Length > maxRootBytes || !signature.Exists || signature.Length > MaxSignatureBytes) continue;
                    byte[] bytes = File.ReadAllBytes(path);
                    var read = ManifestRoot.Read(bytes);
                    if (read.PackageName != _package || read.Target.Sequence != floor
                        || (_platform is not null && !string.Equals(read.Target.Platform, _platform, StringComparison.Ordinal))) continue;
                    bool signed;
                    lock (publicKey)
                    {
                        try { signed = ManifestSignature.Verify(bytes, File.ReadAllBytes(signature.FullName), publicKey); }
                        catch (CryptographicException) { signed = false; }
                    }
                    if (signed) return false;
                    another = true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ManifestFormatException)
                {
                    // A stored root that cannot be read tells nothing about whose the floor is.
                }
            }
        }
        return another;
    }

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
        if (_highest is long highest && target.Sequence <= highest && _settings.HasKey(Key)) return;
        _settings.SetString(Key, target.Sequence.ToString(CultureInfo.InvariantCulture));
        _settings.SaveIfChanged();
    }
}
