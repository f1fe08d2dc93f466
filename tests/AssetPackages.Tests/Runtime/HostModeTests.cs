/*
 * Runs packages in host mode from end to end: bundles written to a test tree are served by the
 * rig's server, downloaded into a cache folder and loaded from there. A test starts a PackageRig,
 * writes a version, then either drives initialization, version request and manifest load itself or
 * takes a ready package from HostPackage. Downloaders and loads work from the active manifest, so
 * they come after those steps. Operations advance through the rig (Succeeds, Fails, Run,
 * StepUntil), and their results are read after that. Restart followed by a new package on the same
 * folders plays the part of a second run.
 */
using Engine;

namespace AssetPackages.Tests.Runtime;

public sealed class HostModeTests
{
    /// <summary>
    /// Three bundles with three different load methods. The tests rest on this shape: three files
    /// to download, and coded.bundle depending on common.bundle, so loading "Launch" opens two
    /// bundles.
    /// </summary>
    private static TestTree.Bundle[] SampleBundles() =>
    [
        new("common.bundle", LoadMethod.Plain, [TestTree.Text("greeting", "hello"), TestTree.Blob("blob", 300_000, 1)]),
        new("offset.bundle", LoadMethod.FileOffset, [TestTree.Text("offset-text", "after 32 bytes")]),
        new("coded.bundle", LoadMethod.Stream, [TestTree.Template("Launch", "LaunchRoot"), TestTree.Blob("coded-blob", 5000, 2)], ["common.bundle"]),
    ];

    [Fact]
    public async Task DownloadsMissingFilesThenLoadsFromTheCacheAndASecondStartDownloadsNothing()
    {
        await using var rig = PackageRig.Start();
        var manifest = rig.Tree.Write("v1", SampleBundles());
        var package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v1")));

        var version = rig.Succeeds(package.FetchNewestVersionAsync(appendTime: true, timeoutSeconds: 60));
        Assert.Equal("v1", version.PackageVersion);
        Assert.Equal(1, rig.CountRequests("/DefaultPackage.version", 1));
        rig.Succeeds(package.LoadManifestAsync("v1"));
        Assert.Equal("v1", package.ActiveVersion);

        // The static call names no package, yet it has to find the files of the one created above.
        // The cache is still empty, so all three bundles count as missing.
        var downloader = AssetPackageManager.CreateDownloader(10, 3);
        Assert.Equal(3, downloader.TotalDownloadCount);
        Assert.Equal(manifest.Bundles.Sum(b => b.Size), downloader.TotalDownloadBytes);
        var progress = new List<(int, int, long, long)>();
        var errors = new List<string>();
        downloader.DownloadProgress = (tc, cc, tb, cb) => progress.Add((tc, cc, tb, cb));
        downloader.DownloadError = (file, error) => errors.Add(file);
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        Assert.Empty(errors);
        // The last report must show 3 of 3 files and the full byte count, so a progress callback
        // has to come once the final file is complete.
        Assert.Equal((3, 3, downloader.TotalDownloadBytes, downloader.TotalDownloadBytes), progress[^1]);
        Assert.All(progress, p => Assert.Equal(3, p.Item1));
        // The cache must hold the published bytes unchanged, coded.bundle included: whatever
        // decoding a load method needs happens at load, not when the file is stored.
        foreach (var bundle in manifest.Bundles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(rig.Tree.VersionFolder("v1"), bundle.FileName)), File.ReadAllBytes(package.CachedFilePath(bundle.FileName)!));
        Assert.Empty(Directory.GetFiles(Path.Combine(rig.CacheFolder, "temp")));

        // A synchronous load has its final status on return, with no stepping of the rig. It works
        // here because the bundle is already cached.
        var text = package.LoadAsset<RawAsset>("offset-text");
        Assert.Equal(OperationStatus.Succeeded, text.Status);
        Assert.Equal("after 32 bytes", text.GetAssetObject<RawAsset>()!.Text);

        var launch = rig.Succeeds(package.LoadAssetAsync<SceneTemplate>("Launch"));
        var copy = launch.GetAssetObject<SceneTemplate>()!.Instantiate();
        Assert.Equal("LaunchRoot", copy.Name);
        Assert.NotNull(copy.FindChild("Child"));
        Assert.Equal(5000, rig.Succeeds(package.LoadAssetAsync<RawAsset>("coded-blob")).GetAssetObject<RawAsset>()!.Bytes.Length);

        // A new run on the same folders: the stored version's manifest is active at once; nothing to download.
        rig.Restart();
        // Forgets the first run's traffic, so that the empty request list below proves the second
        // initialization made no request at all.
        rig.Server.ClearRequests();
        var again = PackageRig.CreatePackage();
        rig.Succeeds(again.InitializeAsync(rig.Host("v1")));
        Assert.Equal("v1", again.ActiveVersion);
        Assert.Empty(rig.Server.Requests);
        // Loading the version that is already active must succeed too, and must leave nothing to
        // download.
        rig.Succeeds(again.LoadManifestAsync("v1"));
        Assert.Equal(0, AssetPackageManager.CreateDownloader(10, 3).TotalDownloadCount);
        Assert.Equal("hello", again.LoadAsset<RawAsset>("greeting").GetAssetObject<RawAsset>()!.Text);
    }

    [Fact]
    public async Task AwaitingAHandleResumesOnTheMainThreadAfterItsCompletionCallback()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", SampleBundles());
        var package = rig.HostPackage("v1");
        // Taken before any await, while the test is still on the thread that steps the rig; the
        // resumed code is compared with it.
        int mainThread = Environment.CurrentManagedThreadId;
        var order = new List<string>();

        async Task LoadAsync()
        {
            var handle = package.LoadAssetAsync<RawAsset>("greeting");
            handle.Completed += h => order.Add("callback " + h.Status);
            await handle;
            order.Add("resumed on main " + (Environment.CurrentManagedThreadId == mainThread));
            // The handle is complete by now. A second await must pass straight through rather than
            // wait for a completion that has already been signalled.
            await handle;
            order.Add("awaited again");
        }

        var task = LoadAsync();
        // LoadAsync has returned at its first await and nothing is recorded yet: the load does not
        // complete inside the call that starts it.
        Assert.Empty(order);
        rig.StepUntil(() => task.IsCompleted);
        // The task is already finished after the stepping; awaiting it brings out an exception
        // thrown inside LoadAsync.
        await task;
        Assert.Equal(["callback Succeeded", "resumed on main True", "awaited again"], order);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task LoadsWaitedForOneAfterAnotherRunOnInTheFrameOfTheFirst(bool byRoutine)
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", SampleBundles());
        var package = rig.HostPackage("v1");
        string[] keys = ["greeting", "offset-text", "coded-blob", "blob"];
        // Loads each key once so that the bundles are cached. Otherwise the measured loads would
        // include downloads, which can take several frames, and the same-frame check would fail.
        foreach (string key in keys) rig.Succeeds(package.LoadAssetAsync<RawAsset>(key)).Release();

        var done = new List<(string Key, int Frame, OperationStatus Status)>();
        // Reads key, frame and status before the release, because a released handle is no longer
        // valid.
        void Note(AssetHandle handle)
        {
            done.Add((handle.Key, GameTime.FrameCount, handle.Status));
            handle.Release();
        }
        async Task LoadInTurnAsync()
        {
            foreach (string key in keys)
            {
                var handle = package.LoadAssetAsync<RawAsset>(key);
                await handle;
                Note(handle);
            }
        }
        // The same chain as LoadInTurnAsync, written as a routine: yielding the handle has to
        // suspend it until the load completes.
        System.Collections.IEnumerator LoadInTurn()
        {
            foreach (string key in keys)
            {
                var handle = package.LoadAssetAsync<RawAsset>(key);
                yield return handle;
                Note(handle);
            }
        }

        // A routine on a runner nobody ticks: only the loads' completions move it on.
        Func<bool> finished;
        // Both branches start the first load at once: Start must run the routine up to its first
        // yield, since no tick follows. They differ only in what tells StepUntil that the chain
        // has ended.
        if (byRoutine)
        {
            var routine = new RoutineRunner().Start(LoadInTurn());
            finished = () => routine.IsDone;
        }
        else
        {
            var chain = LoadInTurnAsync();
            finished = () => chain.IsCompleted;
        }
        rig.StepUntil(finished);
        // Four entries in the order of the keys show that no load was skipped and none overtook
        // another.
        Assert.Equal(keys, done.Select(d => d.Key));
        Assert.All(done, d => Assert.Equal(OperationStatus.Succeeded, d.Status));
        // Each load started by the completion of the one before gets its turn in the same frame.
        Assert.All(done, d => Assert.Equal(done[0].Frame, d.Frame));
    }

    [Fact]
    public async Task VersionRequestCarriesTheTimeAndTriesTheFallbackAfterTheMain()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", SampleBundles());
        var package = PackageRig.CreatePackage();
        var parameters = rig.Host("v1");
        // The main address points to a folder the server does not have, the fallback to the real
        // one, so the request can succeed only through the second.
        parameters.RemoteAddresses = new TestRemote(rig.Server.Url("missing").ToString().TrimEnd('/'), rig.Base("v1"));
        rig.Succeeds(package.InitializeAsync(parameters));

        Assert.Equal("v1", rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion);
        // One request for each address: the main one is not tried again before the fallback gets
        // its turn.
        Assert.Equal(2, rig.CountRequests(".version", 2));
        var requests = rig.Server.Requests;
        Assert.StartsWith("/missing/", requests[0].Path);
        Assert.StartsWith("/CDN/PC/v1/", requests[1].Path);
        Assert.Equal(404, requests[0].Status);
    }

    [Fact]
    public async Task AssetsWithDependenciesHoldTheirBundlesUntilReleasedAndUnloaded()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", SampleBundles());
        var package = rig.HostPackage("v1");
        // Everything is cached first because the synchronous load of "Launch" below cannot fetch a
        // missing bundle.
        var downloader = package.CreateDownloader(4, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);

        var first = rig.Succeeds(package.LoadAssetAsync<SceneTemplate>("Launch"));
        var second = package.LoadAsset<SceneTemplate>("Launch");
        Assert.Same(first.AssetObject, second.AssetObject);
        // Each of the two handles counts once on the asset's own bundle and once on the bundle it
        // depends on, which gives 2 for both, although the handles share one asset object.
        Assert.True(package.Bundles.TryGetRefCount("coded.bundle", out int coded) && coded == 2);
        Assert.True(package.Bundles.TryGetRefCount("common.bundle", out int common) && common == 2);

        first.Release();
        package.UnloadUnusedAssets();
        // The second handle still holds coded.bundle and, through it, common.bundle, so unloading
        // must close neither of them.
        Assert.Equal(2, package.Bundles.OpenCount);
        Assert.True(second.IsValid);
        Assert.False(first.IsValid);

        second.Release();
        // Releasing the same handle again does not throw; it leaves a line in the log.
        second.Release();
        Assert.Contains(rig.Log.Lines, l => l.Contains("released twice"));
        package.UnloadUnusedAssets();
        // With no handle left, the unload closes the dependency as well, and the bundle is no
        // longer known to the reference counts.
        Assert.Equal(0, package.Bundles.OpenCount);
        Assert.False(package.Bundles.TryGetRefCount("coded.bundle", out _));
    }

    [Fact]
    public async Task LoadFailuresNameTheKeyAndTheReason()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1",
            new TestTree.Bundle("plain.bundle", LoadMethod.Plain, [TestTree.Text("greeting", "hi")]),
            new TestTree.Bundle("memory.bundle", LoadMethod.Memory, [TestTree.Text("in-memory", "mem")]));
        var package = rig.HostPackage("v1");

        // The key is in no bundle of the manifest, so the error has to quote it, and the handle
        // carries no asset.
        var unknown = rig.Fails(package.LoadAssetAsync<RawAsset>("no-such-key"));
        Assert.Contains("\"no-such-key\"", unknown.Error);
        Assert.Null(unknown.AssetObject);

        // Not downloaded yet: a synchronous load cannot fetch it.
        var notHere = package.LoadAsset<RawAsset>("greeting");
        Assert.Equal(OperationStatus.Failed, notHere.Status);
        Assert.Contains("plain.bundle", notHere.Error);

        // An asynchronous load fetches its bundle first.
        Assert.Equal("hi", rig.Succeeds(package.LoadAssetAsync<RawAsset>("greeting")).GetAssetObject<RawAsset>()!.Text);

        // HostPackage gets no decoder here, and its default set-up does not take Memory bundles,
        // so the load fails and names the method.
        var memory = rig.Fails(package.LoadAssetAsync<RawAsset>("in-memory"));
        Assert.Contains("Memory load method", memory.Error);
    }

    [Fact]
    public async Task MemoryBundlesLoadWhenTheDecoderSupportsThem()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", new TestTree.Bundle("memory.bundle", LoadMethod.Memory, [TestTree.Text("in-memory", "mem")]));
        // The same bundle as in the failing case above; the decoder that supports memory is what
        // makes it load.
        var package = rig.HostPackage("v1", new XorTestDecoder(supportsMemory: true));
        Assert.Equal("mem", rig.Succeeds(package.LoadAssetAsync<RawAsset>("in-memory")).GetAssetObject<RawAsset>()!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ACachedFileThatFailsItsCheckIsDroppedAndDownloadedAgain(bool asynchronous)
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", SampleBundles());
        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);
        // The path is taken while the first package is alive, as the file is changed after the
        // restart and before the second package starts.
        string cached = package.CachedFilePath("offset.bundle")!;

        rig.Restart();
        var bytes = File.ReadAllBytes(cached);
        // Inverting the last byte keeps the file's length, so a size comparison would not notice
        // it; the content has to be checked.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(cached, bytes);
        var again = PackageRig.CreatePackage();
        rig.Succeeds(again.InitializeAsync(rig.Host("v1")));

        // The load fails with the reason; the next downloader (or asynchronous load) fetches the file again.
        var load = asynchronous ? rig.Run(again.LoadAssetAsync<RawAsset>("offset-text")) : again.LoadAsset<RawAsset>("offset-text");
        // Even the asynchronous load, which could download, reports the failure instead of
        // fetching the file within the same operation.
        Assert.Equal(OperationStatus.Failed, load.Status);
        Assert.Contains("offset.bundle", load.Error);
        Assert.Contains(rig.Log.Errors, l => l.Contains("offset.bundle") && l.Contains("removed"));
        // The bad file must be gone from the disk, since that is what makes the next downloader
        // list offset.bundle, and that one alone.
        Assert.False(File.Exists(cached));

        var next = again.CreateDownloader(10, 0);
        Assert.Equal(["offset.bundle"], next.Files.Select(f => f.FileName));
        next.BeginDownload();
        rig.Succeeds(next);
        Assert.Equal("after 32 bytes", again.LoadAsset<RawAsset>("offset-text").GetAssetObject<RawAsset>()!.Text);
    }

    [Fact]
    public async Task ClearingTheCacheKeepsOnlyWhatTheActiveManifestNames()
    {
        await using var rig = PackageRig.Start();
        rig.Tree.Write("v1", SampleBundles());
        var package = rig.HostPackage("v1");
        var first = package.CreateDownloader(10, 0);
        first.BeginDownload();
        rig.Succeeds(first);

        // common.bundle has the same content as in v1, so its cached file serves v2 as well and
        // fresh.bundle is the one file missing.
        rig.Tree.Write("v2",
            new TestTree.Bundle("common.bundle", LoadMethod.Plain, [TestTree.Text("greeting", "hello"), TestTree.Blob("blob", 300_000, 1)]),
            new TestTree.Bundle("fresh.bundle", LoadMethod.Plain, [TestTree.Text("fresh", "new")]));
        // The next run is pointed at the new version's folder; it starts from the stored v1 manifest.
        rig.Restart();
        package = PackageRig.CreatePackage();
        rig.Succeeds(package.InitializeAsync(rig.Host("v2")));
        Assert.Equal("v1", package.ActiveVersion);
        rig.Succeeds(package.LoadManifestAsync(rig.Succeeds(package.FetchNewestVersionAsync()).PackageVersion));
        Assert.Equal("v2", package.ActiveVersion);
        var second = package.CreateDownloader(10, 0);
        Assert.Equal(["fresh.bundle"], second.Files.Select(f => f.FileName));
        second.BeginDownload();
        rig.Succeeds(second);
        // Three files from v1 plus fresh.bundle: updating by itself removes nothing.
        Assert.Equal(4, rig.CachedBundleFiles().Length);

        bool called = false;
        var clear = package.PruneCacheAsync();
        clear.Completed += _ => called = true;
        rig.Succeeds(clear);
        Assert.True(called);
        // v2 names common.bundle and fresh.bundle; the files of offset.bundle and coded.bundle are
        // dropped.
        Assert.Equal(2, rig.CachedBundleFiles().Length);
        // Two bundles, and v1's root, signature, part and local index.
        Assert.Equal(6, clear.RemovedCount);
        // Both sides are sorted by ordinal comparison because the order in which a directory lists
        // its files is not guaranteed.
        Assert.Equal(new[] { "DefaultPackage_v2.manifest", "DefaultPackage_v2.manifest.sig", "DefaultPackage_v2.index" }.Concat(package.ActiveManifest!.PartFileNames).Order(StringComparer.Ordinal),
            Directory.GetFiles(Path.Combine(rig.CacheFolder, "manifests")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("new", package.LoadAsset<RawAsset>("fresh").GetAssetObject<RawAsset>()!.Text);
    }

    [Fact]
    public async Task PruneRemovesPartsOfFilesAlreadyCachedAndKeepsPartsItCanResume()
    {
        await using var rig = PackageRig.Start();
        // The manifest is kept for its hashes: cached bundles and their partial downloads are
        // named by hash, not by bundle name.
        var manifest = rig.Tree.Write("v1",
            new TestTree.Bundle("done.bundle", LoadMethod.Plain, [TestTree.Text("done", "here")]),
            new TestTree.Bundle("later.bundle", LoadMethod.Plain, [TestTree.Text("later", "not yet")]));
        manifest.TryGetBundle("done.bundle", out var done);
        manifest.TryGetBundle("later.bundle", out var later);
        var package = rig.HostPackage("v1");
        var downloader = package.CreateDownloader(10, 0);
        downloader.BeginDownload();
        rig.Succeeds(downloader);
        // later.bundle is not in the cache any more (as if never finished); done.bundle is.
        File.Delete(Path.Combine(rig.CacheFolder, "bundles", later.Hash.ToString()));

        // A part of the finished file, as a second run on the same folder leaves it, and a part that can still be resumed.
        string temp = Path.Combine(rig.CacheFolder, "temp");
        // The bytes are arbitrary, as pruning decides by name: the part of done.bundle is useless
        // beside the complete file, while later.bundle has no complete file and keeps its part.
        File.WriteAllBytes(Path.Combine(temp, done.Hash + ".part"), [1, 2, 3]);
        File.WriteAllBytes(Path.Combine(temp, later.Hash + ".part"), [4, 5]);

        rig.Succeeds(package.PruneCacheAsync());
        Assert.Equal([later.Hash + ".part"], Directory.GetFiles(temp).Select(Path.GetFileName));
    }
}
