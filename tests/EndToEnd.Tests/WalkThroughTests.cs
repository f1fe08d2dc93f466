using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd_Tests;

/// <summary>
/// The walk-through "your own game" (docs/your-own-game.md), run line by line as a newcomer would from the repository's root,
/// with a temporary home folder; only the last command, the player, gets the options that let it run without a
/// window and end once the game is entered.
/// </summary>
[Collection(RepositoryBuilds.Name)]
public sealed partial class WalkThroughTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "walk-through-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task YourOwnGame_FromContentAndCodeToTheGameOnScreen()
    {
        string root = RepoRoot();
        string script = WalkThrough(File.ReadAllText(Path.Combine(root, "docs", "your-own-game.md")));
        const string PlayerLine = "dotnet run --project src/Player -- --content ~/mygame/tree";
        Assert.EndsWith(PlayerLine, script.TrimEnd());
        script = script.TrimEnd() + " --headless --privacy agree --answer yes --exit-when-entered --timeout 120\n";

        Directory.CreateDirectory(_home);
        var start = new ProcessStartInfo("bash") { WorkingDirectory = root, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-eu");
        // The newcomer's own home, but the machine's package folder: the repository's projects keep their restore.
        start.Environment["NUGET_PACKAGES"] = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        start.Environment["HOME"] = _home;
        start.Environment["DOTNET_NOLOGO"] = "1";
        using var bash = Process.Start(start)!;
        var output = bash.StandardOutput.ReadToEndAsync();
        var error = bash.StandardError.ReadToEndAsync();
        bash.StandardInput.Write(script);
        bash.StandardInput.Close();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(5));
        try
        {
            await bash.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            bash.Kill(entireProcessTree: true);
            Assert.Fail("the walk-through did not end:\n" + await output + await error);
        }
        string all = await output + await error;
        Assert.True(bash.ExitCode == 0, $"exit {bash.ExitCode}:\n{all}");
        Assert.Contains("Hello from my game", all);
        Assert.Contains("The game is entered", all);
    }

    /// <summary>The shell lines between the walk-through markers.</summary>
    private static string WalkThrough(string readme)
    {
        var match = Block().Match(readme);
        Assert.True(match.Success, "docs/your-own-game.md has no walk-through block");
        return match.Groups[1].Value;
    }

    [GeneratedRegex(@"<!-- walk-through: your own game[^>]*-->\s*```bash\n(.*?)```\s*<!-- end of walk-through -->", RegexOptions.Singleline)]
    private static partial Regex Block();

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Patchbay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
