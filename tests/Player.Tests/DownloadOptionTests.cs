/*
 * Tests --max-download-rate, --verify and --repair, first as parsed options and then on a real
 * cache. The long test is one chain on a single data folder: download, verify clean, damage files,
 * verify again, repair, verify once more. Each step needs the state the one before it left, so
 * their order cannot change. --verify ends with 0 when nothing is missing or damaged and with 1
 * otherwise.
 */
using Player;

namespace Player_Tests;

/// <summary>The download rate option and the cache check options, run as a separate process on the sample tree.</summary>
public sealed class DownloadOptionTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("player-check-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// The player's own limit of 60 s comes before the 90 s allowed here, so a slow run can end
    /// itself with its own exit code and output.
    /// </summary>
    private (int ExitCode, string Output) RunPlayer(params string[] args) =>
        ProgramProcess.RunPlayer(TimeSpan.FromSeconds(90), ["--headless", "--privacy", "agree", "--data-dir", _data.FullName, "--timeout", "60", .. args]);

    /// <summary>
    /// 1 and 1023 lie just above the special 0 and just below the minimum of 1024; the last row
    /// exceeds 2147483647.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1023")]
    [InlineData("-5")]
    [InlineData("fast")]
    [InlineData("99999999999")]
    public void AnUnusableRateIsRefusedWithAClearReason(string rate)
    {
        Assert.False(PlayerCommandLine.TryParse(["--max-download-rate", rate], out _, out var error));
        Assert.Contains($"--max-download-rate needs 0 (no cap) or a whole number of bytes per second from 1024 to 2147483647, not \"{rate}\"", error);
    }

    [Fact]
    public void OptionsAreRead()
    {
        Assert.True(PlayerCommandLine.TryParse(["--max-download-rate=1048576", "--verify", "--repair"], out var o, out var error), error);
        Assert.Equal((1048576L, true, true), (o.MaxDownloadRate, o.Verify, o.Repair));
        Assert.True(PlayerCommandLine.TryParse([], out o, out _));
        // Null means the option was not given, which differs from 0, an explicit "no cap".
        Assert.Equal((null, false, false), (o.MaxDownloadRate, o.Verify, o.Repair));
    }

    [Fact]
    public void VerifyReportsDamagedAndMissingFilesRepairFetchesOnlyThemAndTheRateIsKept()
    {
        var first = RunPlayer("--answer", "yes", "--exit-at", "preload", "--max-download-rate", "0");
        Assert.True(first.ExitCode == 0, first.Output);
        // Even a rate of 0 is written to the settings.
        Assert.Contains("\"MaxDownloadRate\"", File.ReadAllText(Path.Combine(_data.FullName, "stored-settings.json")));

        var clean = RunPlayer("--verify");
        Assert.True(clean.ExitCode == 0, clean.Output);
        // \1 repeats the first number, so the intact count must equal the total whatever the
        // sample's size.
        Assert.Matches(@"verified (\d+) files \([0-9.]+ MB\): \1 intact, 0 missing, 0 damaged, 0 not in the manifest", clean.Output);

        string bundles = Path.Combine(_data.FullName, "Packages", "DefaultPackage", "bundles");
        // Sorted by size, so the three smallest bundles are the ones damaged below.
        var files = Directory.GetFiles(bundles).OrderBy(f => new FileInfo(f).Length).ToArray();
        Assert.True(files.Length >= 3, "the sample has three bundles or more");
        // One byte shorter: found by its length, reported as "bytes instead of".
        using (var truncated = File.OpenWrite(files[0])) truncated.SetLength(truncated.Length - 1);
        byte[] bytes = File.ReadAllBytes(files[1]);
        // One flipped bit keeps the length, so only the hash can reveal the damage.
        bytes[^1] ^= 0x80;
        File.WriteAllBytes(files[1], bytes);
        File.Delete(files[2]);
        File.WriteAllText(Path.Combine(bundles, new string('0', 64)), "not in the manifest");

        var check = RunPlayer("--verify");
        Assert.True(check.ExitCode == 1, check.Output);
        Assert.Contains("checking files: ", check.Output);
        Assert.Single(check.Output.Split('\n'), l => l.StartsWith("missing: ", StringComparison.Ordinal));
        Assert.Contains("(its hash differs from the manifest's)", check.Output);
        Assert.Contains(" bytes instead of ", check.Output);
        // One deleted file is missing, the shortened and the altered one are damaged, and the
        // added one is counted apart.
        Assert.Contains(" intact, 1 missing, 2 damaged, 1 not in the manifest", check.Output);
        Assert.DoesNotContain("Found total ", check.Output);

        var repair = RunPlayer("--repair", "--answer", "yes", "--exit-at", "preload");
        Assert.True(repair.ExitCode == 0, repair.Output);
        // 3 is the 1 missing plus the 2 damaged files; the intact ones are not fetched again.
        Assert.Contains("; 3 to fetch again", repair.Output);
        Assert.Contains("Found total 3 files that need download ！", repair.Output);

        var after = RunPlayer("--verify");
        Assert.True(after.ExitCode == 0, after.Output);
        // Repair leaves the extra file in place, and it does not spoil the exit code.
        Assert.Contains(" 0 missing, 0 damaged, 1 not in the manifest", after.Output);
    }
}
