/*
 * Launches once into the game to fill the cache, damages the largest cached bundle on disk, then
 * launches again with the same server and data folder. The second launch must stop at a repair
 * box, and confirming it must lead through the found-files box into the game.
 */
using AssetPackages.Format;
using AssetPackages.Initialization;
using AssetPackages.Runtime;
using EndToEnd_Tests.Launch;

namespace EndToEnd_Tests.GameEntry;

/// <summary>A cached file that fails its check when the game code is loaded: the box offers its repair.</summary>
public sealed class DamagedCacheTests
{
    [Fact]
    public void ADamagedCodeBundleIsOfferedForRepairAndTheRepairFetchesOnlyItThenEntersTheGame()
    {
        // Synchronous: the launch awaits on the thread that steps the player.
        var server = Start();
        try
        {
            // The first session is disposed before the cached file is edited and before the second
            // session starts.
            using (var first = new LaunchSession(server)) GameContent.RunToEntry(first);

            // The largest cached file is the bundle with the game's code and metadata images; one byte of it flips.
            string bundles = Path.Combine(server.DataFolder, PackageDefaults.CacheFolderName, "DefaultPackage", "bundles");
            string code = Directory.GetFiles(bundles).MaxBy(f => new FileInfo(f).Length)!;
            byte[] bytes = File.ReadAllBytes(code);
            // The XOR changes a single bit and leaves the length as it was, so the file's size
            // gives no hint of the damage.
            bytes[bytes.Length / 3] ^= 0x10;
            File.WriteAllBytes(code, bytes);

            using var second = new LaunchSession(server);
            var box = second.WaitForBox("the repair box");
            var package = AssetPackageManager.DefaultPackage!;
            string damaged = Assert.Single(package.DamagedFiles);
            Assert.Equal(LauncherNotice.Get(LauncherNotice.RepairBox, PackageFiles.BundleName(damaged)), box.ContentText);
            Assert.DoesNotContain(damaged, box.ContentText);
            Assert.Single(second.Events.OfType<PatchEventDefine.HotUpdateLoadFailed>());
            Assert.False(File.Exists(code), "the damaged file was removed");

            // Forgetting the earlier requests lets the check after entry count only the bundles
            // fetched by the repair.
            server.Host.ClearRequests();
            GameContent.ConfirmInFrame(second, box);
            var found = second.WaitForBox("the found-files box");
            Assert.Equal(1, second.Events.OfType<PatchEventDefine.FoundUpdateFiles>().Last().TotalCount);
            GameContent.ConfirmInFrame(second, found);
            second.StepUntil(() => GameContent.Entered(second), "the game entry");
            Assert.Single(server.Host.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
            Assert.Empty(package.DamagedFiles);
            Assert.Equal(bytes.Length, new FileInfo(code).Length);
        }
        finally
        {
            Stop(server);
        }
    }

    /// <summary>
    /// Task.Run starts the work on a pool thread, without the caller's synchronization context, so
    /// its awaits don't need the thread that is blocked here.
    /// </summary>
    private static LaunchServer Start() => Task.Run(() => LaunchServer.StartAsync(GameContent.Write)).GetAwaiter().GetResult();

    private static void Stop(LaunchServer server) => Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
}
