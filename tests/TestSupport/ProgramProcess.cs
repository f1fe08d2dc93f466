using System.Diagnostics;

namespace Player_Tests;

/// <summary>Runs the built player as a separate process, the way a developer starts it.</summary>
static class PlayerProcess
{
    /// <summary>Runs the player to its end and gives its exit code with standard output followed by standard error.</summary>
    public static (int ExitCode, string Output) Run(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Player.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"the player did not end within {limit.TotalSeconds:0} s:\n" + output);
        }
        return (process.ExitCode, output + stderr.Result);
    }
}
