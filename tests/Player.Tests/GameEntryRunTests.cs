/*
 * Runs the player as a child process on a data folder made for each test, and judges it by exit
 * code, printed output and player.log. Args supplies the options that carry a launch through
 * without a user, and a test adds its own at the end. The main test starts the player twice on the
 * same folder, so the second start depends on what the first one stored there. The option test
 * calls the parser directly and starts no process.
 */
namespace Player_Tests;

/// <summary>The player run into the sample game, as a separate process, with --exit-when-entered.</summary>
public sealed class GameEntryRunTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("player-entry-");

    public void Dispose() => _data.Delete(recursive: true);

    /// <summary>
    /// The 90 seconds exceed the 60-second --timeout the tests pass, so a stuck player ends by its
    /// own limit first and still leaves an exit code and output to read.
    /// </summary>
    private static (int ExitCode, string Output) RunPlayer(params string[] args) => ProgramProcess.RunPlayer(TimeSpan.FromSeconds(90), args);

    private string[] Args(params string[] more) =>
        ["--headless", "--privacy", "agree", "--answer", "yes", "--data-dir", _data.FullName, "--exit-when-entered", "--timeout", "60", .. more];

    [Fact]
    public void BothEntriesRunTheDownloadedGameAndASecondStartDownloadsAndPreloadsNothing()
    {
        var first = RunPlayer(Args());
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("Found total ", first.Output);
        Assert.Contains("------start preLoadRes", first.Output);
        Assert.Contains("LoadMetadataForAOTAssembly:System.Private.CoreLib.dll. mode:Superset ret:Success", first.Output);
        // The title screen is a type of the game assembly, which the player never references.
        Assert.Contains("Title screen shown: version 1.0.0, resVer v1.0", first.Output);
        Assert.Contains("the Launch object has run its first frame", first.Output);
        // A run that ended as asked is not logged as an error.
        Assert.Contains("[info] Player: The game is entered", File.ReadAllText(Path.Combine(_data.FullName, "player.log")));

        // This must follow the first run on the same folder: the missing download and preload
        // lines below are only expected because the files are already there.
        var second = RunPlayer(Args("--entry", "battle", "--timeline"));
        Assert.True(second.ExitCode == 0, second.Output);
        AssertTimelineHasEveryPhaseEnded(second.Output);
        Assert.Contains("Not found any download files !", second.Output);
        Assert.DoesNotContain("Found total ", second.Output);
        Assert.DoesNotContain("------start preLoadRes", second.Output);
        Assert.Contains("BattleSimulator started", second.Output);
        Assert.Contains("scene BattleSimulator is active", second.Output);
    }

    /// <summary>The start-up timeline lists each phase once it has ended, in the order the phases began.</summary>
    private static void AssertTimelineHasEveryPhaseEnded(string output)
    {
        // Text before the heading is cut off so that earlier log lines cannot pass for phases.
        // Without the heading IndexOf gives -1 and the slice throws, which fails the test.
        string[] lines = output[output.IndexOf("Start-up timeline", StringComparison.Ordinal)..].Split('\n');
        string[] phases = ["runtime start", "command line", "settings", "embedded server", "first scene", "document", "first frame", "manifest", "images", "entry"];
        var starts = new List<double>();
        foreach (string phase in phases)
        {
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(phase + " ", StringComparison.Ordinal));
            Assert.DoesNotContain("(running)", line);
            // Phase names may contain spaces, so the name is cut off before splitting. For a line
            // such as "first scene 12.5 40.0" the columns are then 12.5 and 40.0, the start and
            // the end.
            string[] columns = line[(line.IndexOf(phase, StringComparison.Ordinal) + phase.Length)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            double start = double.Parse(columns[0], System.Globalization.CultureInfo.InvariantCulture);
            double end = double.Parse(columns[1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(end >= start, line);
            starts.Add(start);
        }
        // Comparing with the sorted copy allows equal starts: 0, 3, 3, 8 passes, while 0, 5, 3
        // fails.
        Assert.Equal(starts.Order(), starts);
    }

    [Fact]
    public void ALaunchThatCannotGoOnExitsWithOne()
    {
        // Nothing answers the version service, and nobody presses the retry.
        var run = RunPlayer("--headless", "--privacy", "agree", "--data-dir", _data.FullName, "--exit-when-entered",
            "--version-base", RefusedPort.Shared.Url("Version"), "--timeout", "60");
        // Code 1 means the launch gave up by itself, as reaching the time limit would give 3.
        Assert.True(run.ExitCode == 1, run.Output);
        Assert.Contains("The launch cannot go on", run.Output);
    }

    [Theory]
    [InlineData("--entry", "title")]
    [InlineData("--exit-when-entered=yes", null)]
    public void BadEntryOptionsAreRefused(string option, string? value)
    {
        string[] args = value is null ? [option] : [option, value];
        Assert.False(Player.PlayerCommandLine.TryParse(args, out _, out string error));
        // Only the part before the equals sign has to appear in the error, so
        // "--exit-when-entered=yes" is looked up as "--exit-when-entered".
        Assert.Contains(option.Split('=')[0], error);
    }
}
