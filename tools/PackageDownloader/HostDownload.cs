using System.Diagnostics;
using AssetPackages.Format;
using AssetPackages.Initialization;
using AssetPackages.Loading;
using AssetPackages.Operations;
using AssetPackages.Runtime;
using AssetPackages.Services;

namespace PackageDownloader;

/// <summary>A package downloaded in host mode from a plain frame loop.</summary>
public static class HostDownload
{
    private const string PackageName = "DefaultPackage";

    /// <summary>
    /// Initializes the package in host mode against the version folder at --base, updates to its newest
    /// version and downloads every missing file, 10 at once by default, driving the package runtime from a
    /// plain frame loop (--fps 60 paces it like the player, 0 runs frames back to back).
    /// </summary>
    public static Task<int> Run(DownloadRun run)
    {
        string baseUrl = run.BaseUrl;
        string? publicKey = run.PublicKeyFile is null ? null : File.ReadAllText(run.PublicKeyFile);
        var output = run.Output;
        string data = Path.GetFullPath(run.Data);
        int concurrency = run.Concurrency;
        int retries = run.Retries;
        int fps = run.Fps;
        bool listCache = run.ListCache;
        byte codingKey = run.CodingKey;
        string[] loads = run.Loads;
        var clock = Stopwatch.StartNew();
        // Process start to here: the runtime's own start and the command line.
        output.WriteLine($"start-s: {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F3}");
        var frame = new FrameLoop(fps);

        Directory.CreateDirectory(data);
        Engine.SharedHttp.RequestVersion = run.HttpVersion;
        if (run.TrustCaFile is { } ca)
        {
            try
            {
                Engine.SharedHttp.Trust = Engine.SharedHttp.Trust.With(Engine.ServerTrust.FromPem(File.ReadAllText(ca), null).Authorities);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
            {
                throw new ArgumentException($"--trust-ca {ca}: {e.Message}", e);
            }
        }
        var remote = new RemoteFolders(baseUrl);
        // On a pool thread: making the HTTP client and sending the first request cost the main thread about 10 ms.
        string warmUp = remote.MainUrl(PackageFiles.VersionFileName(PackageName));
        _ = Task.Run(() => WarmUpAsync(warmUp));
        // The package runtime belongs to a player; the frame loop below runs the manager's own update.
        using var player = new Engine.EnginePlayer(new Engine.PlayerOptions(), Engine.HeadlessBackend.Unpaced());
        AssetPackageManager.PersistentDataPath = data;
        AssetPackageManager.StreamingDataPath = Path.Combine(data, "streaming");
        AssetPackageManager.TimeSliceMilliseconds = 30;
        AssetPackageManager.Initialize();
        try
        {
            var package = AssetPackageManager.CreatePackage(PackageName);
            AssetPackageManager.SetDefaultPackage(package);

            var init = package.InitializeAsync(new HostParameters
            {
                RemoteAddresses = remote,
                BundleDecoder = new XorBundleDecoder(codingKey),
                ManifestPublicKeyPem = publicKey,
            });
            if (!frame.RunUntil(init)) return Task.FromResult(Failed(run, "initialize", init.Error));
            output.WriteLine($"initialized-s: {clock.Elapsed.TotalSeconds:F3}");

            string? target = run.Version;
            if (target is null)
            {
                var version = package.FetchNewestVersionAsync();
                if (!frame.RunUntil(version)) return Task.FromResult(Failed(run, "request version", version.Error));
                target = version.PackageVersion;
            }
            output.WriteLine($"version: {target}");
            output.WriteLine($"versioned-s: {clock.Elapsed.TotalSeconds:F3}");

            var manifest = package.LoadManifestAsync(target);
            if (!frame.RunUntil(manifest)) return Task.FromResult(Failed(run, "update manifest", manifest.Error));
            output.WriteLine($"manifest-s: {clock.Elapsed.TotalSeconds:F3}");

            var downloader = AssetPackageManager.CreateDownloader(concurrency, retries);
            string? failedFile = null;
            downloader.DownloadError = (file, error) => failedFile = $"{file}: {error}";
            output.WriteLine($"to-download: {downloader.TotalDownloadCount} files, {downloader.TotalDownloadBytes} bytes");
            output.Flush();
            var downloading = System.Diagnostics.Stopwatch.StartNew();
            downloader.BeginDownload();
            bool ok = frame.RunUntil(downloader);
            output.WriteLine($"download-s: {downloading.Elapsed.TotalSeconds:F3}");
            output.WriteLine($"downloaded: {downloader.CurrentDownloadCount} files, {downloader.CurrentDownloadBytes} bytes, {frame.Frames} frames");
            if (listCache)
            {
                foreach (var bundle in package.ActiveManifest!.Bundles)
                    output.WriteLine($"cached: {bundle.FileName} {package.CachedFilePath(bundle.FileName) ?? "-"}");
            }
            if (ok)
            {
                foreach (string load in loads) Load(package, load, frame, output);
            }
            output.WriteLine($"elapsed-s: {clock.Elapsed.TotalSeconds:F3}");
            output.WriteLine($"jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalSeconds:F3} s");
            output.WriteLine($"peak-rss-mb: {PeakResidentMegabytes()}");
            return Task.FromResult(ok ? 0 : Failed(run, "download", failedFile ?? downloader.Error));
        }
        finally
        {
            AssetPackageManager.Shutdown();
        }
    }

    /// <summary>
    /// Opens the first connection to the content server while the package is set up (a HEAD of the version file, so
    /// the version request finds it open and the HTTP code of a first exchange already run); a failure is left to the
    /// version request to meet and report.
    /// </summary>
    private static async Task WarmUpAsync(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, url);
            using var response = await Engine.SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>Loads "key:template" or "key:text" asynchronously and prints what it got.</summary>
    private static void Load(AssetPackage package, string request, FrameLoop frame, TextWriter output)
    {
        int colon = request.LastIndexOf(':');
        string key = colon > 0 ? request[..colon] : request;
        Type type = (colon > 0 ? request[(colon + 1)..] : "text") switch
        {
            "template" => typeof(Engine.SceneTemplate),
            "text" => typeof(RawAsset),
            string other => throw new ArgumentException($"--load kind must be template or text, got {other}"),
        };
        var handle = package.LoadAssetAsync(key, type);
        frame.RunUntil(handle);
        switch (handle.AssetObject)
        {
            case Engine.SceneTemplate template when handle.Status == OperationStatus.Succeeded:
                output.WriteLine($"loaded: {key} template {template.Name}");
                break;
            case RawAsset raw when handle.Status == OperationStatus.Succeeded:
                output.WriteLine($"loaded: {key} text {raw.Bytes.Length} {ContentHash.Of(raw.Bytes)}");
                break;
            default:
                output.WriteLine($"load-failed: {key} {handle.Error}");
                break;
        }
        handle.Release();
    }

    private static int Failed(DownloadRun run, string step, string error)
    {
        run.Errors.WriteLine($"{step} failed: {error}");
        return 1;
    }

    /// <summary>The process's peak resident memory (VmHWM), in megabytes.</summary>
    private static long PeakResidentMegabytes()
    {
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            // The kernel gives this figure in kB, so "VmHWM:   20480 kB" is trimmed, cut at the
            // space to 20480 and divided to 20.
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) / 1024;
        }
        // Stands for "not reported" when the status file has no such line.
        return -1;
    }
}
