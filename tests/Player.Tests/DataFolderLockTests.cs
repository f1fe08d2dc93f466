using System.Diagnostics;
using Engine;

namespace Player_Tests;

/// <summary>Two players on one data folder: the second says another instance runs and ends, touching nothing of the first's.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("player-lock-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void ASecondPlayerOnTheSameDataFolderSaysAnotherInstanceIsRunningAndExitsWith2()
    {
        // The first player waits at the privacy question, holding the folder.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (string arg in new[] { "--headless", "--data-dir", _data.FullName, "--timeout", "60" }) start.ArgumentList.Add(arg);
        using var first = Process.Start(start)!;
        try
        {
            var clock = Stopwatch.StartNew();
            while (DataFolderLock.TryAcquire(_data.FullName, out var probe, out _))
            {
                probe.Dispose();
                Assert.False(first.HasExited, "the first player ended early");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the first player never took the data folder");
                Thread.Sleep(50);
            }
            string log = Path.Combine(_data.FullName, "player.log");
            var clockLog = Stopwatch.StartNew();
            while (!File.Exists(log) && clockLog.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            string[] before = Directory.GetFileSystemEntries(_data.FullName).Order().ToArray();

            var second = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(60), "--headless", "--privacy", "agree", "--data-dir", _data.FullName, "--timeout", "30");

            Assert.True(second.ExitCode == 2, second.Output);
            Assert.Contains("another instance is running on the data folder", second.Output);
            Assert.Equal(before, Directory.GetFileSystemEntries(_data.FullName).Order().ToArray());
            Assert.False(first.HasExited);
        }
        finally
        {
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }

        // Once the first has ended, however it ended, the folder is free again.
        Assert.True(DataFolderLock.TryAcquire(_data.FullName, out var after, out string? problem), problem);
        after.Dispose();
    }

    [Fact]
    public async Task AStartWhileThePreviousRunIsStillClosingWaitsForIt()
    {
        // As after a restart: the new run starts while the old one still holds the folder for a moment.
        Assert.True(DataFolderLock.TryAcquire(_data.FullName, out var previous, out string? problem), problem);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (string arg in new[] { "--headless", "--data-dir", _data.FullName, "--frames", "3", "--timeout", "60" }) start.ArgumentList.Add(arg);
        using var next = Process.Start(start)!;
        var output = next.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        // Released only once the new run is up and trying for the folder.
        while (clock.Elapsed < TimeSpan.FromSeconds(1)) await Task.Delay(50);
        Assert.False(next.HasExited, "the new run did not wait");
        previous.Dispose();

        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await next.WaitForExitAsync(limit.Token);
        Assert.True(next.ExitCode == 0, await output);
    }
}
