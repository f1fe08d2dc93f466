using System.Diagnostics;
using Engine;
using Microsoft.Extensions.Time.Testing;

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
    public async Task AStartWhileThePreviousRunIsStillClosingWaitsForItAndGivesUpAfterItsPatience()
    {
        // As after a restart: the new run starts while the old one still holds the folder for a moment.
        var time = new FakeTimeProvider();
        Assert.True(DataFolderLock.TryAcquire(_data.FullName, out var previous, out string? problem), problem);
        var waiting = Task.Run(() => (DataFolderLock.TryAcquire(_data.FullName, TimeSpan.FromSeconds(5), time, out var held, out _), held));
        // Four seconds of the clock with the folder held, then the old run ends.
        for (int i = 0; i < 40 && !waiting.IsCompleted; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(100));
            await Task.Yield();
        }
        previous.Dispose();
        var (took, lockOfNext) = await StepClock(time, waiting);
        Assert.True(took, "the start took the folder once the previous run let it go");
        lockOfNext.Dispose();

        // Held for longer than the patience: the start gives up with the reason.
        Assert.True(DataFolderLock.TryAcquire(_data.FullName, out var still, out problem), problem);
        using (still)
        {
            string? reason = null;
            var givingUp = Task.Run(() => DataFolderLock.TryAcquire(_data.FullName, TimeSpan.FromSeconds(1), time, out _, out reason));
            Assert.False(await StepClock(time, givingUp));
            Assert.Contains("another instance is running on the data folder", reason);
        }
    }

    /// <summary>Moves the clock on in steps of 100 ms until the work ends (the real-time limit only guards against a hang).</summary>
    private static async Task<T> StepClock<T>(FakeTimeProvider time, Task<T> work)
    {
        var guard = Stopwatch.StartNew();
        while (!work.IsCompleted)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromMinutes(1), "the lock was never decided");
            time.Advance(TimeSpan.FromMilliseconds(100));
            await Task.Delay(1);
        }
        return await work;
    }
}
