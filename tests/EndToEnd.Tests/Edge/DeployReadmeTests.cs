/*
 * Takes the marked bash block out of the deploy README and pipes it into one bash process, with
 * the work folder and addresses passed as environment variables. Once that exits with 0, its
 * output and the access logs of origin and edge are checked. Dispose runs both stop scripts in any
 * case, so servers of a run that broke off are stopped too.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd_Tests.Edge;

/// <summary>
/// deploy/README.md's steps, run as they stand from the repository's root, with a folder and ports of the test's own:
/// certificate, build, publish, origin and edge over HTTPS, warming, a player into the game, retire, stop. Whatever
/// happens, the origin and the edge the steps started are stopped.
/// </summary>
[Collection(RepositoryBuilds.Name)]
public sealed partial class DeployReadmeTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "deploy-steps-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The edge stops before the origin it fetches from; the folder is deleted after both,
        // since they run from it.
        foreach (var (script, root) in new[] { ("edge.sh", "edge"), ("origin.sh", "origin") })
        {
            using var stop = Process.Start("bash", [EdgeDeployment.DeployFile(script), "stop", Path.Combine(_folder, root)]);
            stop.WaitForExit(60_000);
        }
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task TheStepsWorkAsWritten()
    {
        Assert.True(EdgeDeployment.IsInstalled, "nginx and trafficserver are needed (apt-get install nginx trafficserver)");
        string root = EdgeDeployment.RepoRoot;
        var match = Steps().Match(File.ReadAllText(Path.Combine(root, "deploy", "README.md")));
        Assert.True(match.Success, "deploy/README.md has no block of deploy steps");

        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        // -e ends the run at the first failing step and -u at an unset variable, instead of
        // carrying on with the next step.
        start.ArgumentList.Add("-eu");
        start.Environment["PATCHBAY"] = _folder;
        start.Environment["ORIGIN"] = $"127.0.0.1:{LoopbackPort.Pick()}";
        start.Environment["EDGE"] = $"127.0.0.1:{LoopbackPort.Pick()}";
        start.Environment["EDGE_TLS"] = $"127.0.0.1:{LoopbackPort.Pick()}";
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var bash = Process.Start(start)!;
        // Both pipes are read from the start: a full one would block bash while it still has steps
        // to run.
        var output = bash.StandardOutput.ReadToEndAsync();
        var error = bash.StandardError.ReadToEndAsync();
        bash.StandardInput.Write(match.Groups[1].Value);
        bash.StandardInput.Close();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(8));
        try
        {
            await bash.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // The children go too, since they can hold the output pipes open and the reads below
            // wait for those to close.
            bash.Kill(entireProcessTree: true);
            Assert.Fail("the deploy steps did not end:\n" + await output + await error);
        }
        string all = await output + await error;
        Assert.True(bash.ExitCode == 0, $"exit {bash.ExitCode}:\n{all}");
        Assert.Contains("The game is entered", all);
        Assert.Contains("would write CDN/PC/v1.0/DefaultPackage.version", all);

        // Warming fetched each pack block from the origin once; the player's reads of them were edge hits.
        var originPacks = File.ReadAllLines(Path.Combine(_folder, "origin", "logs", "access.log")).Where(l => l.Contains(".pack", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(originPacks);
        // No line may occur twice, so a block asked from the origin again with the same range
        // fails here.
        Assert.Equal(originPacks.Count, originPacks.Distinct().Count());
        Assert.Contains(File.ReadAllLines(Path.Combine(_folder, "edge", "log", "access.log")),
            l => l.Contains("HIT", StringComparison.Ordinal) && l.Contains(".pack", StringComparison.Ordinal) && l.Contains(" 206 ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Group 1 is the text between the fences. Singleline lets the dot cross line ends, and the
    /// lazy match stops at the first fence followed by the end marker.
    /// </summary>
    [GeneratedRegex(@"<!-- deploy steps[^>]*-->\s*```bash\n(.*?)```\s*<!-- end of deploy steps -->", RegexOptions.Singleline)]
    private static partial Regex Steps();
}
