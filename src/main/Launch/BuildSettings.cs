using Engine;

/// <summary>
/// The fixed values of a build, shipped as the built-in record "BuildSettings": channel id, version-service
/// path segment and bases, default hosts, the bundle coding key and the manifest's public key.
/// </summary>
internal sealed class BuildSettings
{
    public const string RecordName = "BuildSettings";

    public string channel = "";
    public string tsVersion = "";
    public string testVersionBase = "";
    public string pelloraVersionBase = "";
    public string publicVersionBase = "";
    public string centerIP = "";
    public string logicIP = "";
    public string resCDN = "";
    public string serverIP = "";
    public int bundleKey = 0;
    public string manifestPublicKey = "";
    /// <summary>A built-in text resource holding the public key, read when <see cref="manifestPublicKey"/> is empty.</summary>
    public string manifestPublicKeyResource = "";
    /// <summary>CAs (PEM) trusted for HTTPS besides the system's store, e.g. the build's own edge's; empty for none.</summary>
    public string tlsAuthorities = "";
    /// <summary>A built-in text resource holding more such CAs (PEM); empty for none.</summary>
    public string tlsAuthoritiesResource = "";
    /// <summary>When not empty, an HTTPS server's chain must hold one of these keys ("sha256/" + base64 of the SHA-256 of its SubjectPublicKeyInfo).</summary>
    public string[] tlsKeyPins = [];

    /// <summary>How long the version and preload documents may take before the request counts as failed.</summary>
    public float documentRequestTimeoutSeconds = 60f;

    /// <summary>The largest body of the version or preload document, counted after decompression; a longer one is a failed request.</summary>
    public int documentMaxBytes = DefaultDocumentMaxBytes;

    /// <summary>The largest manifest of the package, with room to grow; a longer answer is a failed manifest request.</summary>
    public int manifestMaxBytes = DefaultManifestMaxBytes;

    /// <summary>The slowest download accepted, in bytes per second on average over <see cref="downloadThroughputWindowSeconds"/>; 0 switches the check off.</summary>
    public int downloadMinBytesPerSecond = 1024;

    /// <summary>The window the download throughput is measured over.</summary>
    public float downloadThroughputWindowSeconds = 30f;

    /// <summary>The minimum throughput of a download, or null when it is switched off.</summary>
    public AssetPackages.Initialization.MinimumThroughput? DownloadMinimumThroughput =>
        downloadMinBytesPerSecond > 0 && downloadThroughputWindowSeconds > 0
            ? new AssetPackages.Initialization.MinimumThroughput(downloadMinBytesPerSecond, TimeSpan.FromSeconds(downloadThroughputWindowSeconds))
            : null;

    public const int DefaultDocumentMaxBytes = 1 << 20;
    public const int DefaultManifestMaxBytes = 16 << 20;

    /// <summary>The body limit of a document request; a value of 0 or less means the default of 1 MiB.</summary>
    public long DocumentMaxBytes => documentMaxBytes > 0 ? documentMaxBytes : DefaultDocumentMaxBytes;

    /// <summary>The manifest size limit; a value of 0 or less means the default of 16 MiB.</summary>
    public long ManifestMaxBytes => manifestMaxBytes > 0 ? manifestMaxBytes : DefaultManifestMaxBytes;

    /// <summary>The time-out of a document request; a value of 0 or less means the default of 60 seconds.</summary>
    public TimeSpan DocumentRequestTimeout =>
        TimeSpan.FromSeconds(documentRequestTimeoutSeconds > 0 ? documentRequestTimeoutSeconds : 60f);

    private static readonly PlayerValue<BuildSettings?> s_current = new(player => player.Options.Part<BuildSettings>());

    /// <summary>
    /// The settings of this build (the current player's): the ones it was started with, else loaded from the
    /// built-in resources on first use.
    /// </summary>
    public static BuildSettings Current
    {
        get => s_current.Value ??= FromBuiltinResources();
        set => s_current.Value = value;
    }

    /// <summary>The settings shipped in the built-in resources; the launcher's defaults, with an error line, when missing.</summary>
    public static BuildSettings FromBuiltinResources()
    {
        BuildSettings? settings = BuiltinResources.LoadRecord(RecordName, LaunchRecordsJson.Records.BuildSettings);
        if (settings == null)
        {
            ConsoleLogger.Error("The built-in record \"" + RecordName + "\" is missing or unreadable; the launcher has no channel, addresses or keys");
            return new BuildSettings();
        }
        if (string.IsNullOrEmpty(settings.manifestPublicKey) && !string.IsNullOrEmpty(settings.manifestPublicKeyResource))
        {
            string? pem = BuiltinResources.LoadText(settings.manifestPublicKeyResource);
            if (pem == null)
                ConsoleLogger.Error("The manifest's public key \"" + settings.manifestPublicKeyResource + "\" is missing from the built-in resources; no manifest can be trusted");
            else
                settings.manifestPublicKey = pem;
        }
        return settings;
    }

    /// <summary>
    /// The HTTPS servers this build talks to: the system's trust store, the pinned CAs and, with key pins, only chains
    /// that hold one of them. A broken setting is one error line and trusts less, never more: broken CAs are left out,
    /// broken pins let no server through.
    /// </summary>
    public Engine.ServerTrust ServerTrust()
    {
        string authorities = tlsAuthorities;
        if (!string.IsNullOrEmpty(tlsAuthoritiesResource))
        {
            string? pem = BuiltinResources.LoadText(tlsAuthoritiesResource);
            if (pem == null) ConsoleLogger.Error("The pinned CAs \"" + tlsAuthoritiesResource + "\" are missing from the built-in resources; only the system's trust store is used");
            else authorities += "\n" + pem;
        }
        Engine.ServerTrust pins;
        try
        {
            pins = Engine.ServerTrust.FromPem(null, tlsKeyPins);
        }
        catch (FormatException e)
        {
            ConsoleLogger.Error("The build's TLS key pins are broken (" + e.Message + "); no HTTPS server is accepted");
            return new Engine.ServerTrust([], [NoKeyMatches]);
        }
        try
        {
            return Engine.ServerTrust.FromPem(authorities, pins.KeyPins);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            ConsoleLogger.Error("The build's pinned CAs cannot be read (" + e.Message + "); only the system's trust store is used");
            return pins;
        }
    }

    /// <summary>A pin no key has (the SHA-256 of nothing is no key's), for a build whose pins are broken.</summary>
    private const string NoKeyMatches = "sha256/47DEQpj8HBSa+/TImW+5JCeuQeRkm5NMpJWZG3hSuFU=";

    /// <summary>A copy whose three version-service bases and content-server default point at the given server.</summary>
    public BuildSettings WithServer(string versionBase, string? resCdn)
    {
        BuildSettings copy = (BuildSettings)MemberwiseClone();
        copy.testVersionBase = versionBase;
        copy.pelloraVersionBase = versionBase;
        copy.publicVersionBase = versionBase;
        if (resCdn != null) copy.resCDN = resCdn;
        return copy;
    }
}
