using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Window_Tests;

/// <summary>
/// The sample game played through every change of screen it has, with the keyboard, in the player's window; every
/// frame is saved and looked at.
/// </summary>
public sealed class SceneChangeTests
{
    /// <summary>
    /// The way through the game: the key pressed (none for the launch itself), the log line that says the next screen
    /// is in, and how often that line has been written by then.
    /// </summary>
    private static readonly (string? Key, string Line, int Count)[] Walk =
    [
        (null, "Title screen shown", 1),          // patch window -> title
        ("Return", "BattleSimulator started", 1), // title -> battle
        ("Escape", "Title screen shown", 2),      // battle -> title
        ("s", "Services shown", 1),               // title -> services
        ("Escape", "Services closed", 1),         // services -> title
        ("Return", "BattleSimulator started", 2), // title -> battle, once more from a title that came back
    ];

    /// <summary>Frames each screen is shown for before the next change.</summary>
    private const int FramesPerScreen = 20;

    [WindowFact]
    public void NoFrameOfAnyScreenChangeIsEmptyOrBlank()
    {
        string? xdotool = Tools.Find("xdotool");
        if (xdotool is null)
        {
            Assert.False(WindowFactAttribute.IsCi, "CI must have xdotool (.ci/run installs it)");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("scene-change-");
        var lines = new ConcurrentQueue<string>();
        var shots = new StrongBox<int>();
        using var player = StartPlayer(dir.FullName, lines, shots);
        try
        {
            string window = Run(xdotool, "search", "--sync", "--onlyvisible", "--pid", player.Id.ToString()).Split('\n')[0].Trim();
            foreach (var (key, line, count) in Walk)
            {
                // The key is held until the next screen is in: a press shorter than a slow frame would not be seen.
                if (key is not null) Run(xdotool, "windowfocus", "--sync", window, "keydown", key);
                var deadline = Stopwatch.StartNew();
                while (lines.Count(l => l.Contains(line, StringComparison.Ordinal)) < count)
                {
                    Assert.False(player.HasExited, "the player ended early:\n" + string.Join('\n', lines));
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"no \"{line}\" (#{count}) after {key}:\n" + string.Join('\n', lines));
                    Thread.Sleep(50);
                }
                if (key is not null) Run(xdotool, "keyup", key);
                // Frames of the new screen before the next change, counted as the player saves them (however slow they come).
                int shown = Volatile.Read(ref shots.Value);
                while (Volatile.Read(ref shots.Value) < shown + FramesPerScreen)
                {
                    Assert.False(player.HasExited, "the player ended early:\n" + string.Join('\n', lines));
                    Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), $"fewer than {FramesPerScreen} frames after \"{line}\" (#{count}):\n" + string.Join('\n', lines));
                    Thread.Sleep(50);
                }
            }
        }
        finally
        {
            player.Kill(entireProcessTree: true);
            player.WaitForExit();
        }

        var frames = Directory.GetFiles(dir.FullName, "shot-*.png").Order(StringComparer.Ordinal).ToList();
        Assert.True(frames.Count >= Walk.Length * FramesPerScreen, $"{frames.Count} frames saved");
        try
        {
            foreach (string file in frames)
            {
                var image = Raylib.LoadImage(file);
                // The last file may have been cut off by the end of the run.
                if (image.Width == 0) continue;
                try
                {
                    var (dark, white) = Shares(image);
                    Assert.True(dark < 40, $"{Path.GetFileName(file)}: {dark} % of the screen is black");
                    Assert.True(white < 2, $"{Path.GetFileName(file)}: {white} % of the screen is plain white");
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static Process StartPlayer(string dir, ConcurrentQueue<string> lines, StrongBox<int> shots)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Player.dll"), "--privacy", "agree", "--answer", "yes", "--size", "375x667",
                     "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "shot.png"), "--screenshot-frame", "1-20000",
                     "--timeout", "300" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } l) return;
            if (l.Contains("Screenshot of frame", StringComparison.Ordinal)) Interlocked.Increment(ref shots.Value);
            else lines.Enqueue(l);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is { } l) lines.Enqueue(l); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Shares of the screen, in per cent, that are near black and plain white.</summary>
    private static (int Dark, int White) Shares(Image image)
    {
        int dark = 0, white = 0, all = 0;
        for (int y = 0; y < image.Height; y += 3)
            for (int x = 0; x < image.Width; x += 3, all++)
            {
                var c = Raylib.GetImageColor(image, x, y);
                if (c.R + c.G + c.B < 24) dark++;
                if (c.R == 255 && c.G == 255 && c.B == 255) white++;
            }
        return (dark * 100 / all, white * 100 / all);
    }

    private static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20000), $"{Path.GetFileName(tool)} {string.Join(' ', args)} did not end");
        Assert.True(p.ExitCode == 0, $"{Path.GetFileName(tool)} {string.Join(' ', args)} failed: {p.StandardError.ReadToEnd()}");
        return output;
    }
}
