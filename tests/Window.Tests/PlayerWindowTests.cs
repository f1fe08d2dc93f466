using System.Diagnostics;
using Raylib_cs;

namespace Window_Tests;

/// <summary>The player as a process: its window, its screenshot option and its answer to a missing display.</summary>
public sealed class PlayerWindowTests
{
    static (int code, string output) RunPlayer(IEnumerable<string> args, Action<ProcessStartInfo>? setup = null) =>
        ProgramProcess.Run("Player.dll", TimeSpan.FromSeconds(60), args, psi =>
        {
            psi.WorkingDirectory = AppContext.BaseDirectory;
            setup?.Invoke(psi);
        });

    [Fact]
    public void WithoutADisplayThePlayerSaysToUseHeadlessOrXvfbAndExitsWithTwo()
    {
        var (code, output) = RunPlayer(["--frames", "2"], psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        Assert.Contains("--headless", output);
        Assert.Contains("xvfb-run", output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void AnUnreachableDisplayIsReportedInsteadOfCrashing()
    {
        var (code, output) = RunPlayer(["--frames", "2"], psi =>
        {
            psi.Environment["DISPLAY"] = ":93"; // no server there
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        Assert.Contains("Cannot connect to the display \":93\"", output);
        Assert.Contains("xvfb-run", output);
    }

    [WindowFact]
    public void TheScreenshotShowsBackgroundLogoBarAndTipsLine()
    {
        var dir = Directory.CreateTempSubdirectory("player-shot-");
        try
        {
            string file = Path.Combine(dir.FullName, "shots", "patch.png");
            var (code, output) = RunPlayer(["--privacy", "agree", "--frames", "4", "--screenshot", file, "--screenshot-frame", "3", "--size", "375x667",
                "--data-dir", Path.Combine(dir.FullName, "data")]);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(file), output);

            var image = Raylib.LoadImage(file);
            try
            {
                Assert.Equal((375, 667), (image.Width, image.Height));
                Color At(int x, int y) => Raylib.GetImageColor(image, x, y);
                // Background: the night sky, not black.
                var sky = At(20, 300);
                Assert.True(sky.R + sky.G + sky.B > 60, $"sky {sky}");
                // Logo (upper third): its orange emblem.
                int orange = 0;
                for (int y = 60; y < 230; y++) for (int x = 40; x < 340; x++) { var c = At(x, y); if (c.R > 200 && c.G > 80 && c.G < 200 && c.B < 120) orange++; }
                Assert.True(orange > 500, $"orange logo pixels: {orange}");
                // Bar near the bottom: its track (310 px wide, centred 100 px above the bottom edge) lightens the scene behind it.
                int barRow = 667 - 100, track = 0;
                for (int x = 40; x < 335; x++)
                {
                    Color c = At(x, barRow), above = At(x, barRow - 14);
                    if (c.R + c.G + c.B > above.R + above.G + above.B + 40) track++;
                }
                Assert.True(track > 0.95 * 295, $"bar pixels: {track} of 295");
                // Tips line under it: light text pixels.
                int light = 0;
                for (int y = barRow + 10; y < barRow + 40; y++) for (int x = 40; x < 335; x++) { var c = At(x, y); if (c.R > 180 && c.G > 180 && c.B > 160) light++; }
                Assert.True(light > 20, $"tips pixels: {light}");
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
