/*
 * Checks where a launched player gets its version file and content from: its own loopback server
 * on the sample tree by default, a running service with --version-base, or a given tree with
 * --content. The tests judge a run by its exit code and output, so the log texts, Chinese ones
 * included, are part of what is fixed here. --exit-at stops a run at a named stage and --timeout
 * bounds it.
 */
using ContentServer;

namespace Player_Tests;

/// <summary>The player's default run and its launch options, run as a separate process like a developer runs it.</summary>
public sealed class DefaultRunTests : IDisposable
{
    /// <summary>
    /// A new folder for each test, as xUnit builds the class anew; runs within one test share it
    /// and so see each other's stored state.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("player-launch-");

    public void Dispose() => _data.Delete(recursive: true);

    private static (int ExitCode, string Output) RunPlayer(params string[] args) => ProgramProcess.RunPlayer(TimeSpan.FromSeconds(60), args);

    [Fact]
    public void DefaultRunPatchesFromTheSampleTreeAndASecondRunDownloadsNothing()
    {
        var first = RunPlayer("--headless", "--privacy", "agree", "--answer", "yes", "--data-dir", _data.FullName, "--exit-at", "preload", "--timeout", "30");
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("---------初始化资源加载器 :http://127.0.0.1:", first.Output);
        Assert.Contains("Found total ", first.Output);
        Assert.Contains("Reached PreLoad after ", first.Output);

        // Neither --privacy nor --answer is given: the consent and the files kept in the data
        // folder must be enough to reach the same stage.
        var second = RunPlayer("--headless", "--data-dir", _data.FullName, "--exit-at", "preload", "--timeout", "30");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.DoesNotContain("同意授权", second.Output);
        Assert.Contains("Not found any download files !", second.Output);
        Assert.DoesNotContain("Found total ", second.Output);
        Assert.Contains("Reached PreLoad after ", second.Output);
    }

    [Fact]
    public async Task VersionBaseUsesThatServiceAndStartsNoServer()
    {
        // One call makes both folders; Parent steps back from Version14 to the tree that is to be
        // served.
        string tree = Directory.CreateDirectory(Path.Combine(_data.FullName, "tree", "Version14")).Parent!.FullName;
        File.WriteAllText(Path.Combine(tree, "Version14", "fendral_quick.json"), """{ "resVer": "v9", "closeDebug": 0 }""");
        await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { Root = tree });
        // The base stops at "/Version" because the player appends the rest:
        // "14/fendral_quick.json" gives the path /Version14/fendral_quick.json, where the file was
        // written.
        string versionBase = server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/Version";

        var run = RunPlayer("--headless", "--privacy", "agree", "--data-dir", Path.Combine(_data.FullName, "data"),
            "--version-base", versionBase, "--exit-at", "version", "--timeout", "30");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("---------初始化资源加载器 :" + versionBase + "14/fendral_quick.json", run.Output);
        // Seen from the server: the version file was asked for exactly once and delivered. Other
        // requests would not fail this check.
        Assert.Single(server.Requests, r => r.Path == "/Version14/fendral_quick.json" && r.Status == 200);
    }

    [Fact]
    public void ContentServesTheGivenTreeOnTheLoopback()
    {
        string tree = Path.Combine(_data.FullName, "own-tree");
        Directory.CreateDirectory(Path.Combine(tree, "Version14"));
        File.WriteAllText(Path.Combine(tree, "Version14", "fendral_quick.json"), """{ "resVer": "own-tree-version" }""");

        var run = RunPlayer("--headless", "--privacy", "agree", "--data-dir", Path.Combine(_data.FullName, "data"),
            "--content", tree, "--exit-at", "version", "--timeout", "30");

        Assert.True(run.ExitCode == 0, run.Output);
        // The port is only known at run time, hence a pattern instead of fixed text.
        Assert.Matches(@"---------初始化资源加载器 :http://127\.0\.0\.1:\d+/Version14/fendral_quick\.json", run.Output);
        // This value stands only in the tree written above, so it shows that the given tree was
        // served and not the sample.
        Assert.Contains("own-tree-version", run.Output);

        var missing = RunPlayer("--headless", "--data-dir", Path.Combine(_data.FullName, "data"), "--content", Path.Combine(_data.FullName, "no-such-tree"), "--frames", "1");
        Assert.Equal(2, missing.ExitCode);
        Assert.Contains("content tree not found", missing.Output);
    }

    /// <summary>
    /// The message has to name the option at fault, so the option doubles as the expected text.
    /// </summary>
    [Theory]
    [InlineData("--version-base", "ftp://example.invalid/Version")]
    [InlineData("--version-base", "not a url")]
    [InlineData("--privacy", "maybe")]
    [InlineData("--answer", "no")]
    [InlineData("--exit-at", "game")]
    [InlineData("--content", "")]
    public void BadLaunchOptionsAreRefused(string option, string value)
    {
        Assert.False(Player.PlayerCommandLine.TryParse([option, value], out _, out string error));
        Assert.Contains(option, error);
    }

    [Fact]
    public void VersionBaseAndContentTogetherAreRefused()
    {
        // The folder exists and the address is well formed, so it is the combination that leads to
        // exit code 2.
        var run = RunPlayer("--headless", "--version-base", RefusedPort.Shared.Url("Version"), "--content", _data.FullName);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--version-base and --content cannot be used together", run.Output);
    }
}
