using System.Collections.Concurrent;
using System.Diagnostics;

namespace Player_Tests;

/// <summary>
/// SIGINT and SIGTERM end the player, as separate processes, wherever the launch is, the way closing the window does:
/// soon, with 128 + the signal's number, the log saying so, and what the run kept (consent, downloaded files, parts)
/// there for the next run, which goes on from it.
/// </summary>
public sealed class SignalTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("player-signal-");

    public void Dispose() => _data.Delete(recursive: true);

    public enum Where { PrivacyDialog, Download, Game }

    [Theory]
    [InlineData("INT", 130, Where.PrivacyDialog)]
    [InlineData("TERM", 143, Where.PrivacyDialog)]
    [InlineData("INT", 130, Where.Download)]
    [InlineData("TERM", 143, Where.Download)]
    [InlineData("INT", 130, Where.Game)]
    [InlineData("TERM", 143, Where.Game)]
    public void ASignalEndsThePlayerSoonAndTheNextRunGoesOn(string signal, int exitCode, Where where)
    {
        string[] common = ["--headless", "--data-dir", _data.FullName, "--timeout", "120"];
        string[] firstArgs = where switch
        {
            // Nobody answers the privacy dialog: the run waits there.
            Where.PrivacyDialog => common,
            // 1 MiB/s: the sample's game code bundle alone takes many seconds.
            Where.Download => [.. common, "--privacy", "agree", "--answer", "yes", "--max-download-rate", "1048576"],
            _ => [.. common, "--privacy", "agree", "--answer", "yes"],
        };
        int filesToFetch;
        using (var first = RunningPlayer.Start(firstArgs))
        {
            switch (where)
            {
                case Where.PrivacyDialog:
                    first.WaitForLine("the privacy dialog waits for an answer");
                    break;
                case Where.Download:
                    first.WaitForLine("Found total ");
                    first.WaitUntil(() => CachedBundles().Length > 0 && Parts().Length > 0, "a file cached and a part begun");
                    break;
                default:
                    first.WaitForLine("Title screen shown");
                    break;
            }
            filesToFetch = FilesToFetch(first.Output);
            first.Signal(signal);
            // "Soon" is held by what the run was doing, not by a number of seconds: a dialog nobody answers and a game
            // left alone never end by themselves, and a download that ended with its work would leave no part and no
            // file to fetch; an ending by the time-out has another exit code.
            first.AssertEndsBySignal(exitCode);
        }
        string log = File.ReadAllText(Path.Combine(_data.FullName, "player.log"));
        Assert.Contains($"Player: ended by SIG{signal} with exit code {exitCode}.", log);
        if (where == Where.Download) Assert.NotEmpty(Parts());

        // The consent given before the signal is kept: the next run is not asked again.
        string[] nextArgs = where == Where.Game
            ? [.. common, "--answer", "yes", "--exit-when-entered"]
            : [.. common, "--privacy", "agree", "--answer", "yes", "--exit-when-entered", "--max-download-rate", "0"];
        var next = ProgramProcess.RunPlayer(TimeSpan.FromSeconds(150), nextArgs);
        Assert.True(next.ExitCode == 0, next.Output);
        switch (where)
        {
            case Where.Download:
                int left = FilesToFetch(next.Output);
                Assert.InRange(left, 1, filesToFetch - 1);
                break;
            case Where.Game:
                Assert.Contains("Not found any download files !", next.Output);
                break;
        }
    }

    private string[] CachedBundles()
    {
        string folder = Path.Combine(_data.FullName, "Packages", "DefaultPackage", "bundles");
        return Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
    }

    private string[] Parts()
    {
        string folder = Path.Combine(_data.FullName, "Packages", "DefaultPackage", "temp");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.part") : [];
    }

    /// <summary>N of "Found total N files that need download", 0 when the run found nothing to fetch.</summary>
    private static int FilesToFetch(string output)
    {
        var found = System.Text.RegularExpressions.Regex.Match(output, @"Found total (\d+) files that need download");
        return found.Success ? int.Parse(found.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
    }

    /// <summary>The player as a separate process whose output is watched while it runs.</summary>
    private sealed class RunningPlayer : IDisposable
    {
        private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(90);

        private readonly Process _process;
        private readonly ConcurrentQueue<string> _lines = new();
        private readonly Stopwatch _sinceSignal = new();
        private string _signal = "";

        private RunningPlayer(Process process)
        {
            _process = process;
            _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output => string.Join('\n', _lines);

        public static RunningPlayer Start(IEnumerable<string> args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
            foreach (string arg in args) start.ArgumentList.Add(arg);
            return new RunningPlayer(Process.Start(start)!);
        }

        public void WaitForLine(string text) => WaitUntil(() => _lines.Any(l => l.Contains(text, StringComparison.Ordinal)), $"the line \"{text}\"");

        public void WaitUntil(Func<bool> condition, string what)
        {
            var waited = Stopwatch.StartNew();
            while (!condition())
            {
                Assert.False(_process.HasExited, $"the player ended before {what}:\n{Output}");
                Assert.True(waited.Elapsed < s_patience, $"no {what} within {s_patience.TotalSeconds:0} s:\n{Output}");
                Thread.Sleep(20);
            }
        }

        public void Signal(string name)
        {
            _signal = name;
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!;
            kill.WaitForExit();
            _sinceSignal.Start();
            Assert.Equal(0, kill.ExitCode);
        }

        public void AssertEndsBySignal(int exitCode)
        {
            bool ended = _process.WaitForExit(s_patience);
            TimeSpan took = _sinceSignal.Elapsed;
            Assert.True(ended, $"still running {s_patience.TotalSeconds:0} s after SIG{_signal}{IgnoredHint()}:\n{Output}");
            _process.WaitForExit();
            Assert.True(_process.ExitCode == exitCode, $"exit code {_process.ExitCode} after SIG{_signal} (ended after {took.TotalMilliseconds:0} ms):\n{Output}");
        }

        /// <summary>A process started in the background inherits an ignored SIGINT, and its children with it.</summary>
        private string IgnoredHint() =>
            _signal == "INT" && File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal)) is { } ignored
            && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & 2) != 0
                ? " (SIGINT is ignored by the tests themselves: run them in the foreground)"
                : "";

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _process.Dispose();
        }
    }
}
