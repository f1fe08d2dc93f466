/*
 * Resolve tries three sources in order: a key object in the options, a PEM key file, then a
 * development pair in a folder, whose private key is created on first use. Whatever the source,
 * the key must yield its private half before an instance is made. Key files and development
 * folders inside the output tree are refused. Only the development route fills the two path
 * properties, so they tell a caller which kind of key is in use. The instance must outlive the
 * signing, since disposing it also disposes a key that was loaded here.
 */
using System.Security.Cryptography;
using AssetPackages.Format;

namespace PackageBuilder;

/// <summary>Finds the key that signs the manifest: the one given, a key file, or the development key pair.</summary>
internal sealed class SigningKeys : IDisposable
{
    public const string DevPrivateKeyFileName = "manifest-signing.key.pem";
    public const string DevPublicKeyFileName = "manifest-signing.pub.pem";
    public const string DevKeyLockFileName = "manifest-signing.lock";

    /// <summary>
    /// True for keys imported here, false for one the caller passed in, which Dispose must leave
    /// usable.
    /// </summary>
    private readonly bool _owned;

    private SigningKeys(ECDsa key, bool owned, string? publicKeyPath, string? devPrivateKeyPath)
    {
        Key = key;
        _owned = owned;
        // Derived from the signing key itself, so the reported public key matches it whatever a
        // public key file on disk says.
        PublicKeyPem = ManifestSignature.ExportPublicKeyPem(key);
        PublicKeyPath = publicKeyPath;
        DevPrivateKeyPath = devPrivateKeyPath;
    }

    public ECDsa Key { get; }
    public string PublicKeyPem { get; }
    public string? PublicKeyPath { get; }
    public string? DevPrivateKeyPath { get; }

    /// <summary>
    /// Tied to the binaries and not to the working directory, so builds started from different
    /// folders find the same pair.
    /// </summary>
    public static string DefaultDevKeyFolder => Path.Combine(AppContext.BaseDirectory, "dev-key");

    public static SigningKeys Resolve(PackageBuildOptions options, string outputTree)
    {
        if (options.SigningKey is { } given)
        {
            RequirePrivate(given, "the signing key");
            return new SigningKeys(given, owned: false, null, null);
        }
        if (options.KeyFile is { } keyFile)
        {
            string path = Path.GetFullPath(keyFile);
            // Tested before existence, so a path in the tree is refused as such even when no file
            // is there yet.
            if (Inside(path, outputTree)) throw new PackageBuildException($"the signing key {path} lies inside the output tree, which is served to everyone");
            if (!File.Exists(path)) throw PackageBuildException.BadPath($"key file not found: {path}");
            var key = Import(File.ReadAllText(path), path);
            RequirePrivate(key, path);
            return new SigningKeys(key, owned: true, null, null);
        }

        string folder = Path.GetFullPath(options.DevKeyFolder ?? DefaultDevKeyFolder);
        if (Inside(folder, outputTree)) throw new PackageBuildException($"the development key folder {folder} lies inside the output tree, which is served to everyone");
        string privatePath = Path.Combine(folder, DevPrivateKeyFileName);
        string publicPath = Path.Combine(folder, DevPublicKeyFileName);
        // A quick look without the lock; CreateDevKey looks again once it holds it. Afterwards the
        // private file exists, made by this process or another, and is read back from disk either
        // way.
        if (!File.Exists(privatePath)) CreateDevKey(folder, privatePath);
        // Reused, so the public key in the launcher's settings stays valid across builds.
        var dev = Import(File.ReadAllText(privatePath), privatePath);
        RequirePrivate(dev, privatePath);
        string publicPem = ManifestSignature.ExportPublicKeyPem(dev);
        // Rewrites the public file only when it is missing or differs from what the private key
        // gives, so a deleted or edited copy is restored.
        if (!File.Exists(publicPath) || File.ReadAllText(publicPath) != publicPem)
            AtomicFile.Write(publicPath, System.Text.Encoding.ASCII.GetBytes(publicPem));
        return new SigningKeys(dev, owned: true, publicPath, privatePath);
    }

    // Builds running side by side may both find no key: they take turns on a lock file, so the first
    // makes the key and the others use it.
    private static void CreateDevKey(string folder, string privatePath)
    {
        Directory.CreateDirectory(folder);
        using var turn = TakeLock(Path.Combine(folder, DevKeyLockFileName));
        // Another build may have made the key while this one waited for its turn; a second key
        // would no longer match the public key already handed out.
        if (File.Exists(privatePath)) return;
        // The temporary file sits in the same folder, so the move is a rename and no other build
        // can read a half-written key.
        string temp = privatePath + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            // Owner-only access is set as the file is created, leaving no moment with wider
            // rights. The property is not supported on Windows, hence the test.
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var key = ManifestSignature.CreateKey())
            using (var file = new StreamWriter(temp, System.Text.Encoding.ASCII, create))
                file.Write(ManifestSignature.ExportPrivateKeyPem(key));
            // The writer is closed and flushed by now, and an existing key is never replaced: the
            // move throws instead.
            File.Move(temp, privatePath, overwrite: false);
        }
        finally
        {
            // Does nothing after a successful move; after a failure it removes the partial private
            // key.
            File.Delete(temp);
        }
    }

    /// <summary>
    /// The open handle is the lock, not the file's existence, so a file left by an earlier build
    /// blocks nobody. An IOException is retried every 20 ms for 60 seconds, then passes to the
    /// caller.
    /// </summary>
    private static FileStream TakeLock(string path)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(20);
            }
        }
    }

    /// <summary>
    /// Parsing alone does not prove that a private half is present, so Resolve calls RequirePrivate
    /// on the result.
    /// </summary>
    private static ECDsa Import(string pem, string path)
    {
        try
        {
            return ManifestSignature.ImportKeyPem(pem);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new PackageBuildException($"{path}: not a P-256 key in PEM form: {e.Message}");
        }
    }

    private static void RequirePrivate(ECDsa key, string what)
    {
        try
        {
            // The export is only a probe and its result is dropped; it throws for a key without a
            // private half, so the build stops here and not at signing.
            _ = key.ExportParameters(includePrivateParameters: true);
        }
        catch (CryptographicException)
        {
            throw new PackageBuildException($"{what} holds no private key; a public key cannot sign");
        }
    }

    private static bool Inside(string path, string folder)
    {
        // The separator added to both sides keeps sibling names apart: /out/ is no prefix of
        // /output/key/. The folder itself counts as inside.
        string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        string p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path)) + Path.DirectorySeparatorChar;
        return p.StartsWith(f, StringComparison.Ordinal);
    }

    public void Dispose()
    {
        if (_owned) Key.Dispose();
    }
}
