using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs a built program beside the tests ("dotnet NAME.dll") as a separate process, the way a developer starts it.</summary>
public static class ProgramProcess
{
    /// <summary>
    /// Runs <paramref name="dll"/> (a path, or a file name beside the tests) to its end and gives its exit code with
    /// standard output followed by standard error. Both are read while it runs; when it is still running after
    /// <paramref name="limit"/> its process tree is killed and a <see cref="TimeoutException"/> says so.
    /// </summary>
    public static (int ExitCode, string Output) Run(string dll, TimeSpan limit, IEnumerable<string> args, Action<ProcessStartInfo>? setup = null)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        setup?.Invoke(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"{Path.GetFileNameWithoutExtension(dll)} did not end within {limit.TotalSeconds:0} s:\n{stdout.Result}{stderr.Result}");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs the player (Player.dll beside the tests) as <see cref="Run(string, TimeSpan, IEnumerable{string}, Action{ProcessStartInfo}?)"/> does.</summary>
    public static (int ExitCode, string Output) RunPlayer(TimeSpan limit, params string[] args) => Run("Player.dll", limit, args);
}
