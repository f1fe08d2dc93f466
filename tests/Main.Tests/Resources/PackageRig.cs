/*
 * Gives resource tests a real package to load from, going through signing, serving and downloading
 * without any mocks. Start writes the bundles, a signed manifest and a version file to a temporary
 * tree, starts the server and a player, then initializes the package, fetches the version and
 * loads the manifest. Tests wait through Await, Succeeds or StepUntil, which keep stepping the
 * player's frames until the work is done. Disposal tears everything down and removes the folder.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using AssetPackages.Format;
using AssetPackages.Initialization;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using AssetPackages.Services;
using ContentServer;
using Engine;

namespace Main_Tests.Resources;

/// <summary>
/// A package version written into a temporary content tree (one bundle per asset), served by the content server on
/// 127.0.0.1, and a headless player whose default package is initialized in host mode against it.
/// </summary>
internal sealed class PackageRig : IAsyncDisposable
{
    public const string Version = "v1";

    /// <summary>
    /// Holds the served tree and the player's data folder side by side, so one recursive delete
    /// clears both.
    /// </summary>
    private readonly string _root;
    private readonly LogCapture _log;

    private PackageRig(string root, ContentServerHost server, EnginePlayer player, LogCapture log)
    {
        _root = root;
        Server = server;
        Player = player;
        _log = log;
    }

    public ContentServerHost Server { get; }
    public EnginePlayer Player { get; }
    public string DataFolder => Path.Combine(_root, "data");
    /// <summary>
    /// Scheme, host and port only, without a path. The port differs from run to run, so tests have
    /// to take it from here.
    /// </summary>
    public string Origin => Server.BaseAddress.GetLeftPart(UriPartial.Authority);
    public IReadOnlyList<LogEntry> Log => _log.Entries;
    /// <summary>
    /// Filtered again on each read, so a list taken earlier does not grow with later log lines.
    /// </summary>
    public List<string> Errors => _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
    public List<string> Texts => _log.Entries.Select(e => e.Text).ToList();

    /// <summary>An asset of the package: key, kind and payload.</summary>
    public sealed record Asset(string Key, AssetKind Kind, byte[] Payload);

    /// <summary>
    /// The JSON is put together without escaping, so names must be free of quotes and backslashes.
    /// The object's name is separate from the key, which lets tests tell the two apart.
    /// </summary>
    public static Asset Template(string key, string objectName) =>
        new(key, AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"" + objectName + "\",\"children\":[{\"name\":\"Child\"}]}"));

    public static Asset Text(string key, string text) => new(key, AssetKind.Text, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Stores the bytes untouched under the Text kind, for payloads that need not be valid UTF-8.
    /// </summary>
    public static Asset Bytes(string key, byte[] bytes) => new(key, AssetKind.Text, bytes);

    /// <summary>
    /// The scene's only object is named after the key plus Root, so the key Arena gives ArenaRoot.
    /// </summary>
    public static Asset Scene(string key) =>
        new(key, AssetKind.Scene, Encoding.UTF8.GetBytes("{\"name\":\"" + key + "\",\"objects\":[{\"name\":\"" + key + "Root\"}]}"));

    /// <summary>Starts the rig; call it in the test itself, as the player it creates is the current one of its caller.</summary>
    public static PackageRig Start(params Asset[] assets)
    {
        string root = Path.Combine(Path.GetTempPath(), "res-rig-" + Guid.NewGuid().ToString("N"));
        using ECDsa key = ManifestSignature.CreateKey();
        // The path below tree has to match the CDN/PC/version address built further down, because
        // the server's root is the tree folder.
        WriteTree(Path.Combine(root, "tree", "CDN", "PC", Version), assets, key);
        // Port 0 lets the system pick a free port, so rigs can run side by side.
        ContentServerHost server = ContentServerHost.StartAsync(new ContentServerOptions { Root = Path.Combine(root, "tree"), Port = 0 }).GetAwaiter().GetResult();

        Directory.CreateDirectory(Path.Combine(root, "data"));
        var player = new EnginePlayer(new PlayerOptions { PersistentDataPath = Path.Combine(root, "data") }, HeadlessBackend.Unpaced());
        LogCapture log = ConsoleLogger.Capture();
        var rig = new PackageRig(root, server, player, log);

        // The paths must be in place before Initialize and the package calls that follow. The
        // streaming folder is only named, not created.
        AssetPackageManager.PersistentDataPath = Path.Combine(root, "data");
        AssetPackageManager.StreamingDataPath = Path.Combine(root, "streaming");
        AssetPackageManager.Initialize();
        AssetPackage package = AssetPackageManager.CreatePackage("DefaultPackage");
        AssetPackageManager.SetDefaultPackage(package);
        string cdn = server.Url("CDN/PC/" + Version).ToString();
        // The three operations build on each other: the package has to be initialized before it
        // can ask for a version, and the manifest is loaded for the version returned. The public
        // key handed over belongs to the key that signed the tree; with another one the signature
        // would not match.
        _ = rig.Succeeds(package.InitializeAsync(new HostParameters
        {
            ManifestPublicKeyPem = ManifestSignature.ExportPublicKeyPem(key),
            BundleDecoder = new XorBundleDecoder(0x5A),
            RemoteAddresses = new RemoteFolders(cdn),
        }));
        var version = rig.Succeeds(package.FetchNewestVersionAsync());
        _ = rig.Succeeds(package.LoadManifestAsync(version.PackageVersion));
        return rig;
    }

    private static void WriteTree(string folder, Asset[] assets, ECDsa key)
    {
        Directory.CreateDirectory(folder);
        var bundles = new List<ManifestBundle>();
        var entries = new List<ManifestAsset>();
        for (int i = 0; i < assets.Length; i++)
        {
            var writer = new BundleWriter();
            writer.Add(assets[i].Key, assets[i].Kind, assets[i].Payload);
            string name = "b" + i + ".bundle";
            byte[] stored = writer.ToArray();
            File.WriteAllBytes(Path.Combine(folder, name), stored);
            // Size and digest are taken from the same array that was written to disk. Changing the
            // stored bytes afterwards would make the manifest disagree with the file.
            bundles.Add(new ManifestBundle(name, stored.Length, ContentDigest.Of(stored), LoadMethod.Plain));
            entries.Add(new ManifestAsset(assets[i].Key, name, assets[i].Kind));
        }
        var manifest = new PackageManifest("DefaultPackage", Version, bundles, entries)
        {
            Target = new ManifestTarget("PC", Version, 1, DateTimeOffset.UtcNow.AddYears(10)),
        };
        ManifestPublication.Publish(folder, manifest, key);
        File.WriteAllBytes(Path.Combine(folder, PackageFiles.VersionFileName("DefaultPackage")), VersionFile.Write(Version));
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (downloads run in real time, so frames are spaced a little).</summary>
    public void StepUntil(Func<bool> done, string what) => Player.StepUntil(done, what, describe: () => "log:\n" + string.Join("\n", Texts));

    /// <summary>
    /// Frames have to be stepped while waiting, as the loads advance with them; blocking on the
    /// task would stop both. Once it is complete, GetResult returns at once and throws the task's
    /// own exception unwrapped.
    /// </summary>
    public T Await<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "a task");
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task)
    {
        StepUntil(() => task.IsCompleted, "a task");
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Done also covers failure, so the status is asserted separately, with the operation's error
    /// in the message. Returning the operation lets the caller read its result, as Start does with
    /// PackageVersion.
    /// </summary>
    public T Succeeds<T>(T operation) where T : PackageOperation
    {
        StepUntil(() => operation.IsDone, operation.GetType().Name);
        Assert.True(operation.Status == OperationStatus.Succeeded, $"{operation.GetType().Name} failed: {operation.Error}");
        return operation;
    }

    /// <summary>
    /// The folder goes last, after the player and the server that work in it have stopped. An
    /// IOException from the delete is ignored, so a file still in use leaves a folder behind but
    /// does not fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Player.Dispose();
        _log.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
