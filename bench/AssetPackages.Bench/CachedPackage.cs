/*
 * Builds a complete package cache in a temporary folder and starts the real package runtime over
 * it, so that loads can be timed without a download. The constructor writes encoded bundles, a
 * signed manifest and the version file to the paths PackageStorage names, then points the static
 * AssetPackageManager at the same folder and steps frames until initialization ends. LoadAll fills
 * the caller's handles and pumps frames until they are done; ReleaseAll gives them back. The
 * manager's paths and default package are process-wide state, which Dispose shuts down before the
 * folder goes.
 */
using System.Text;

namespace AssetPackages.Bench;

/// <summary>A host-mode package whose every bundle is already in the cache (the server is never asked): 20 bundles of 50 assets.</summary>
internal sealed class CachedPackage : IDisposable
{
    public const int Bundles = 20;
    public const int AssetsPerBundle = 50;
    private const byte Key = 0x6B;
    // The package runtime belongs to a player; this one is stepped by HeadlessDriver.
    private readonly Engine.EnginePlayer _player = new(new Engine.PlayerOptions(), Engine.HeadlessBackend.Unpaced());

    public CachedPackage()
    {
        Folder = Path.Combine(Path.GetTempPath(), "loads-bench-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        // Lies under the folder handed over below as PersistentDataPath, so the runtime's own
        // storage finds the files written here.
        string cache = Path.Combine(Folder, "persistent", PackageDefaults.CacheFolderName, "DefaultPackage");
        var storage = new PackageStorage("DefaultPackage", cache, Path.Combine(Folder, "streaming"), false);
        storage.CreateFolders();
        var bundles = new List<ManifestBundle>();
        var assets = new List<ManifestAsset>();
        var keys = new List<string>();
        for (int b = 0; b < Bundles; b++)
        {
            var writer = new BundleWriter();
            string name = $"bundle{b:D2}.bundle";
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                string key = $"asset_{b:D2}_{a:D2}";
                // Each asset is 1,024 copies of one letter chosen by its index: asset 1 and asset
                // 27 both hold 'b', since 27 % 26 = 1.
                writer.Add(key, AssetKind.Text, Encoding.UTF8.GetBytes(new string((char)('a' + a % 26), 1024)));
                assets.Add(new ManifestAsset(key, name, AssetKind.Text));
                keys.Add(key);
            }
            // Even bundles are plain and odd ones streamed, ten of each, so a full load exercises
            // both read paths.
            var method = b % 2 == 0 ? LoadMethod.Plain : LoadMethod.Stream;
            byte[] stored = BundleCoding.Encode(writer.ToArray(), method, Key);
            // Size and digest describe the encoded bytes, because those are what lies on disk;
            // taken before encoding, they would not match a streamed bundle's file.
            var bundle = new ManifestBundle(name, stored.Length, ContentDigest.Of(stored), method);
            File.WriteAllBytes(storage.CachedBundlePath(bundle), stored);
            bundles.Add(bundle);
        }
        var manifest = new PackageManifest("DefaultPackage", "v1", bundles, assets) { Target = new ManifestTarget("PC", "v1", 1, DateTimeOffset.UtcNow.AddYears(1)) };
        // The signature below and the public key given to InitializeAsync must come from this one
        // key, so it has to live until the constructor ends.
        using var signing = ManifestSignature.CreateKey();
        // The cache holds the root and its parts side by side.
        var publication = ManifestPublication.Prepare(manifest, 1);
        File.WriteAllBytes(storage.CachedManifestPath("v1"), publication.Root.Write());
        File.WriteAllBytes(storage.CachedSignaturePath("v1"), ManifestSignature.Sign(publication.Root.Write(), signing));
        foreach (var (entry, stored) in publication.Parts) File.WriteAllBytes(Path.Combine(storage.ManifestsFolder, entry.FileName), stored);
        // Names the version whose manifest and signature were written above; all three must agree
        // on "v1".
        File.WriteAllBytes(storage.StoredVersionPath, VersionFile.Write("v1"));
        Keys = keys.ToArray();

        AssetPackageManager.PersistentDataPath = Path.Combine(Folder, "persistent");
        AssetPackageManager.StreamingDataPath = Path.Combine(Folder, "streaming");
        AssetPackageManager.Initialize();
        AssetPackageManager.TimeSliceMilliseconds = 30;
        Package = AssetPackageManager.CreatePackage("DefaultPackage");
        AssetPackageManager.SetDefaultPackage(Package);
        var init = Package.InitializeAsync(new HostParameters
        {
            ManifestPublicKeyPem = ManifestSignature.ExportPublicKeyPem(signing),
            BundleDecoder = new XorBundleDecoder(Key),
            RemoteAddresses = new RemoteFolders("http://127.0.0.1:9/unused"),
        });
        if (!HeadlessDriver.RunUntilDone(init, TimeSpan.FromSeconds(30)) || init.Status != OperationStatus.Succeeded)
            throw new InvalidOperationException("initialization failed: " + init.Error);
    }

    public string Folder { get; }
    public string[] Keys { get; }
    public AssetPackage Package { get; }

    /// <summary>
    /// Starts one asynchronous load per key and runs frames until all are done; returns the frame count.
    /// With <paramref name="framesPerSecond"/> above 0 the frames are paced as a running game paces them.
    /// </summary>
    public int LoadAll(AssetHandle[] handles, int framesPerSecond = 0)
    {
        // Handle i takes key i, and keys run bundle by bundle: 50 handles touch the first bundle
        // alone, 1,000 touch all 20. More handles than keys would run past the end of Keys.
        for (int i = 0; i < handles.Length; i++) handles[i] = Package.LoadAssetAsync<RawAsset>(Keys[i]);
        int frames = 0;
        var pace = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            if (framesPerSecond > 0 && frames > 0)
            {
                // Due times count from the start, not from the previous frame: at 60 frames per
                // second the fourth frame (frames = 3) is due at 50 ms. After a slow frame the
                // next ones skip the wait until they have caught up.
                double due = frames * 1000.0 / framesPerSecond;
                double wait = due - pace.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            AssetPackageManager.Update();
            frames++;
            bool done = true;
            foreach (var handle in handles) if (!handle.IsDone) { done = false; break; }
            if (done) break;
        }
        // IsDone ends the wait for failed loads too, so success is checked separately, and the
        // first failure throws with its own error.
        foreach (var handle in handles)
            if (handle.Status != OperationStatus.Succeeded) throw new InvalidOperationException(handle.Error);
        return frames;
    }

    public static void ReleaseAll(AssetHandle[] handles)
    {
        foreach (var handle in handles) handle.Release();
    }

    public void Dispose()
    {
        AssetPackageManager.Shutdown();
        _player.Dispose();
        // A file still in use leaves the folder behind instead of failing the run; exceptions
        // other than IOException still get out.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
