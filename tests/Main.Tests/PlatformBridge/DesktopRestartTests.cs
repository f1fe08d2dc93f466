/*
 * Launches the RestartProbe program as a real process and checks that it comes back once with the
 * same arguments. The second run is started by the first and not by the test, so the test has no
 * Process object for it and learns of it by polling the journal both runs write. Its process id,
 * read from there, is then used to wait for its end before the folder is deleted.
 */
using System.Diagnostics;

namespace Main_Tests.PlatformBridge;

/// <summary>The desktop restart, run for real: a small player restarts itself once and notes each run in a journal.</summary>
public sealed class DesktopRestartTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("restart-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RestartStartsTheProgramAgainWithTheSameArgumentsAndEndsThisRun(bool underDotnetHost)
    {
        string journal = Path.Combine(_folder.FullName, "journal");
        string probe = Path.Combine(AppContext.BaseDirectory, "RestartProbe");
        var start = underDotnetHost ? new ProcessStartInfo("dotnet") : new ProcessStartInfo(probe + (OperatingSystem.IsWindows() ? ".exe" : ""));
        // The dotnet host takes the assembly to run as its first argument, ahead of the probe's
        // own.
        if (underDotnetHost) start.ArgumentList.Add(probe + ".dll");
        // A space and a shell separator show whether an argument gets split or interpreted on the
        // way through the restart.
        foreach (var arg in new[] { journal, "--flag", "two words", "; echo injected" }) start.ArgumentList.Add(arg);
        start.UseShellExecute = false;

        using (var first = Process.Start(start)!)
        {
            if (!first.WaitForExit(60_000))
            {
                first.Kill(entireProcessTree: true);
                Assert.Fail("the first run did not end");
            }
            Assert.Equal(0, first.ExitCode);
        }

        var runs = WaitForRuns(journal, 2);
        Assert.NotEqual(runs[0].Pid, runs[1].Pid);
        Assert.Equal([journal, "--flag", "two words", "; echo injected"], runs[0].Args);
        Assert.Equal(runs[0].Args, runs[1].Args);
        Assert.Contains("ended 0", File.ReadAllLines(journal));
        WaitForExit(runs[1].Pid);
    }

    /// <summary>
    /// Reads the journal afresh on each poll until it holds the wanted number of runs. A run's line
    /// is its process id followed by its arguments, separated by tabs; lines starting with "ended"
    /// are not runs.
    /// </summary>
    private static List<(int Pid, string[] Args)> WaitForRuns(string journal, int count)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var runs = new List<(int, string[])>();
            if (File.Exists(journal))
            {
                foreach (var line in File.ReadAllLines(journal))
                {
                    if (line.StartsWith("ended", StringComparison.Ordinal)) continue;
                    var fields = line.Split('\t');
                    runs.Add((int.Parse(fields[0]), fields[1..]));
                }
            }
            if (runs.Count >= count) return runs;
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) Assert.Fail($"only {runs.Count} run(s) noted in the journal");
            Thread.Sleep(20);
        }
    }

    private static void WaitForExit(int pid)
    {
        try
        {
            // GetProcessById throws ArgumentException when no process has this id, which here
            // means there is nothing to wait for.
            using var process = Process.GetProcessById(pid);
            if (!process.WaitForExit(30_000)) process.Kill();
        }
        catch (ArgumentException)
        {
            // Already ended.
        }
    }
}
