/*
 * Runs the PackageDownloader program in a process of its own, so a test can judge it by its
 * printed lines and exit code or kill it midway. Start launches it and begins reading both output
 * streams; WaitAsync joins those reads with the exit code under a time limit, and RunAsync does
 * both in one call. Lines then turns the printed text into names and values.
 */
using System.Diagnostics;

namespace EndToEnd_Tests;

/// <summary>The package downloader run as a child process: initializes a package in host mode, downloads, loads.</summary>
public sealed class EndToEndChild : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Reading begins in the constructor, not in WaitAsync, so the child cannot block on a full
    /// pipe while a test is busy elsewhere.
    /// </summary>
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private EndToEndChild(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    public static EndToEndChild Start(Uri versionFolder, string publicKeyPath, string data, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] args =
        [
            Path.Combine(AppContext.BaseDirectory, "PackageDownloader.dll"),
            "--base", versionFolder.ToString().TrimEnd('/'), "--public-key", publicKeyPath, "--data", data,
        ];
        foreach (string a in args.Concat(extra)) start.ArgumentList.Add(a);
        return new EndToEndChild(Process.Start(start)!);
    }

    /// <summary>Runs to the end; the exit code and everything it printed.</summary>
    public static async Task<(int Code, string Output)> RunAsync(Uri versionFolder, string publicKeyPath, string data, params string[] extra)
    {
        using var child = Start(versionFolder, publicKeyPath, data, extra);
        return await child.WaitAsync(TimeSpan.FromSeconds(120));
    }

    public bool HasExited => _process.HasExited;

    public async Task<(int Code, string Output)> WaitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Ends a hung child together with anything it started before the timeout is reported.
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException("the download child did not finish in " + limit);
        }
        // All of standard output comes first, then standard error, so the text does not show how
        // the two interleaved.
        return (_process.ExitCode, await _stdout + await _stderr);
    }

    /// <summary>Ends the child at once, as a crash or a killed app would.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Kill does not wait by itself; this ensures the process is gone before a next run uses
        // the same data folder.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    /// <summary>The "name value" pairs of lines starting with a prefix, e.g. "cached: " lines.</summary>
    public static Dictionary<string, string> Lines(string output, string prefix)
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in output.Split('\n'))
        {
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            string rest = line[prefix.Length..].TrimEnd('\r');
            // With the prefix "loaded: ", the line "loaded: Launch template Launch" gives the name
            // "Launch" and the value "template Launch". A name without a space after it gets an
            // empty value, and a repeated name keeps its last value.
            int space = rest.IndexOf(' ');
            found[space < 0 ? rest : rest[..space]] = space < 0 ? "" : rest[(space + 1)..];
        }
        return found;
    }
}
