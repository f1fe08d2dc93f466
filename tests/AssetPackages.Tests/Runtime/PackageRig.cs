using ContentServer;
using Engine;
using Microsoft.Extensions.Time.Testing;

namespace AssetPackages.Tests.Runtime;

/// <summary>
/// A headless player, a content tree served on 127.0.0.1 and fresh data folders; the manager is initialized
/// against them. <see cref="Run{T}"/> steps frames until an operation completes. The player runs on
/// <see cref="Clock"/>, which moves only when a test moves it: stalls and time-outs happen when a test says so.
/// Start it in the test itself: the player it creates is the current one of the code that creates it.
/// </summary>
internal sealed class PackageRig : IAsyncDisposable
{
    private EnginePlayer _player;

    /// <summary>The rig's player (a new one after a restart).</summary>
    public EnginePlayer Player => _player;

    private PackageRig(TestTree tree, ContentServerHost server, string dataRoot)
    {
        Tree = tree;
        Server = server;
        DataRoot = dataRoot;
        _player = StartPlayer();
    }

    public TestTree Tree { get; }
    public ContentServerHost Server { get; }
    public string DataRoot { get; }
    public string PersistentFolder => Path.Combine(DataRoot, "persistent");
    public string StreamingFolder => Path.Combine(DataRoot, "streaming");
    public string CacheFolder => Path.Combine(PersistentFolder, PackageDefaults.CacheFolderName, TestTree.Package);

    /// <summary>Where a transfer of <paramref name="bundle"/> keeps its part.</summary>
    public string PartPath(ManifestBundle bundle) => Path.Combine(CacheFolder, "temp", bundle.Hash + ".part");

    /// <summary>Leaves <paramref name="bytes"/> as the part of <paramref name="bundle"/>, as a killed run does; returns its path.</summary>
    public string LeavePart(ManifestBundle bundle, ReadOnlySpan<byte> bytes)
    {
        string part = PartPath(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(part)!);
        File.WriteAllBytes(part, bytes);
        return part;
    }
    public TestLog Log { get; } = new();
    public FakeTimeProvider Clock { get; } = new();

    public static PackageRig Start()
    {
        var tree = new TestTree();
        var server = ContentServerHost.StartAsync(new ContentServerOptions { Root = tree.Root }).GetAwaiter().GetResult();
        string data = Path.Combine(Path.GetTempPath(), "pkg-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        return new PackageRig(tree, server, data);
    }

    public string Base(string version) => Server.Url($"CDN/PC/{version}").ToString();

    private EnginePlayer StartPlayer()
    {
        var player = new EnginePlayer(new PlayerOptions { Time = Clock }, HeadlessBackend.Unpaced());
        AssetPackageManager.PersistentDataPath = PersistentFolder;
        AssetPackageManager.StreamingDataPath = StreamingFolder;
        AssetPackageManager.Initialize(Log);
        return player;
    }

    /// <summary>Ends the run (as quitting the application does) and starts a new one on the same folders.</summary>
    public void Restart()
    {
        _player.Dispose();
        _player = StartPlayer();
    }

    public static AssetPackage CreatePackage()
    {
        var package = AssetPackageManager.CreatePackage(TestTree.Package);
        AssetPackageManager.SetDefaultPackage(package);
        return package;
    }

    public HostParameters Host(string version, IBundleDecoder? decoder = null) => new()
    {
        ManifestPublicKeyPem = Tree.PublicKeyPem,
        BundleDecoder = decoder ?? new XorTestDecoder(),
        RemoteAddresses = new TestRemote(Base(version), Base(version)),
    };

    /// <summary>A package initialized in host mode against the version folder <paramref name="version"/>, its manifest updated to the newest.</summary>
    public AssetPackage HostPackage(string version, IBundleDecoder? decoder = null)
    {
        var package = CreatePackage();
        Succeeds(package.InitializeAsync(Host(version, decoder)));
        var newest = Succeeds(package.FetchNewestVersionAsync());
        Succeeds(package.LoadManifestAsync(newest.PackageVersion));
        return package;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (<see cref="PlayerSteps.StepUntil"/>).</summary>
    public void StepUntil(Func<bool> done) => _player.StepUntil(done, "the awaited outcome");

    /// <summary>Steps frames until <paramref name="operation"/> is done, then one more so its completion is reported.</summary>
    public T Run<T>(T operation, int timeoutSeconds = 60) where T : PackageOperation
    {
        _player.StepUntil(() => operation.IsDone, $"{operation.GetType().Name} to complete", TimeSpan.FromSeconds(timeoutSeconds),
            () => $"{operation.GetType().Name}: {operation.Status} {operation.Error}");
        _player.Step();
        return operation;
    }

    /// <summary>
    /// Runs <paramref name="downloader"/> with three pauses, each once another <paramref name="bytesBetweenPauses"/> have
    /// come and held for ten frames, then lifts the server's faults and lets it finish; returns the files it reported
    /// failed. A pause must never end the download, nor take back a completed file.
    /// </summary>
    public List<string> DownloadWithThreePauses(PackageDownloader downloader, long bytesBetweenPauses)
    {
        var errors = new List<string>();
        downloader.DownloadError = (file, error) => errors.Add(file + ": " + error);
        downloader.BeginDownload();
        for (int pause = 1; pause <= 3; pause++)
        {
            long before = downloader.CurrentDownloadBytes;
            StepUntil(() => downloader.CurrentDownloadBytes > before + bytesBetweenPauses || downloader.IsDone);
            if (downloader.IsDone) break;
            downloader.Pause();
            int count = downloader.CurrentDownloadCount;
            int frames = 0;
            StepUntil(() => ++frames > 10);
            Assert.False(downloader.IsDone, downloader.Error);
            downloader.Resume();
            Assert.True(downloader.CurrentDownloadCount >= count);
        }
        Server.ClearFaults();
        Succeeds(downloader);
        return errors;
    }

    public T Succeeds<T>(T operation) where T : PackageOperation
    {
        Run(operation);
        Assert.True(operation.Status == OperationStatus.Succeeded, $"{operation.GetType().Name} failed: {operation.Error}");
        return operation;
    }

    public T Fails<T>(T operation) where T : PackageOperation
    {
        Run(operation);
        Assert.Equal(OperationStatus.Failed, operation.Status);
        Assert.False(string.IsNullOrEmpty(operation.Error));
        return operation;
    }

    /// <summary>
    /// Requests the server has answered for paths ending in <paramref name="suffix"/>. The server records a request
    /// once its answer ends, which can be after the client gave up, so this waits, answer by answer, for
    /// <paramref name="expected"/> of them and for every request that has arrived to be answered: any extra one
    /// the finished operation sent is counted too.
    /// </summary>
    public int CountRequests(string suffix, int expected)
    {
        int Count() => Server.Requests.Count(r => r.Path.EndsWith(suffix, StringComparison.Ordinal));
        Server.WaitForAnswers(() => Count() >= expected && Server.RequestsInProgress == 0, TimeSpan.FromMinutes(1));
        return Count();
    }

    public string[] CachedBundleFiles() =>
        Directory.Exists(Path.Combine(CacheFolder, "bundles")) ? Directory.GetFiles(Path.Combine(CacheFolder, "bundles")) : Array.Empty<string>();

    public async ValueTask DisposeAsync()
    {
        _player.Dispose();
        await Server.DisposeAsync();
        Tree.Dispose();
        try { Directory.Delete(DataRoot, recursive: true); } catch (IOException) { }
    }
}
