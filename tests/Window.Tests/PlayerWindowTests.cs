using System.Diagnostics;
using Raylib_cs;

namespace Window_Tests;

/// <summary>The player as a process: its window, its screenshot option and its answer to a missing display.</summary>
public sealed class PlayerWindowTests
{
    /// <summary>
    /// The setup runs after the working directory is set, so a test can still override it. Changes
    /// to the environment reach the child process and leave that of the test run alone.
    /// </summary>
    private static (int code, string output) RunPlayer(IEnumerable<string> args, Action<ProcessStartInfo>? setup = null) =>
        ProgramProcess.Run("Player.dll", TimeSpan.FromSeconds(60), args, psi =>
        {
            psi.WorkingDirectory = AppContext.BaseDirectory;
            setup?.Invoke(psi);
        });

    [Fact]
    public void WithoutADisplayThePlayerSaysToUseHeadlessOrXvfbAndExitsWithTwo()
    {
        // Both variables must go, or the player could still find a display through the other one.
        // A controlled exit gives code 2 and advice; a crash would print the runtime's "Unhandled
        // exception".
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
        string display = UnusedDisplay();
        var (code, output) = RunPlayer(["--frames", "2"], psi =>
        {
            psi.Environment["DISPLAY"] = display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        Assert.Contains($"Cannot connect to the display \"{display}\"", output);
        Assert.Contains("xvfb-run", output);
    }

    /// <summary>A display number no X server on this machine holds (a shared machine may run virtual screens at any number).</summary>
    private static string UnusedDisplay()
    {
        // A server may listen on the abstract socket alone (its files under /tmp removed), so the socket table is read too.
        string sockets = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : "";
        for (int n = 93; ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}") && !sockets.Contains($"/tmp/.X11-unix/X{n}\n", StringComparison.Ordinal))
                return $":{n}";
    }

    [WindowFact]
    public void TheScreenshotShowsBackgroundLogoBarAndTipsLine()
    {
        var dir = Directory.CreateTempSubdirectory("player-shot-");
        try
        {
            // The shots folder does not exist yet, so the player has to create it. The data folder
            // is new too, which keeps earlier runs from affecting the picture.
            string file = Path.Combine(dir.FullName, "shots", "patch.png");
            var (code, output) = RunPlayer(["--privacy", "agree", "--frames", "4", "--screenshot", file, "--screenshot-frame", "3", "--size", "375x667",
                "--data-dir", Path.Combine(dir.FullName, "data")]);
            Assert.True(code == 0, output);
            Assert.True(File.Exists(file), output);

            // Raylib keeps the pixels in unmanaged memory that the garbage collector does not
            // free, hence the unload in a finally block.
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
                // These are rows 577 to 606, just under the bar. The text covers few pixels, so a
                // small count is enough to show that something was written.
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

    /// <summary>Runs the player in a fresh data folder and hands each saved screenshot (by frame) to <paramref name="check"/>.</summary>
    private static void WithScreenshots(string size, string frames, int lastFrame, string[] extra, Action<SortedDictionary<int, Image>, string> check)
    {
        var dir = Directory.CreateTempSubdirectory("player-look-");
        // Sorted by frame because the order in which GetFiles returns names is not guaranteed, and
        // callers look for the first frame that meets a condition.
        var images = new SortedDictionary<int, Image>();
        try
        {
            string file = Path.Combine(dir.FullName, "shot.png");
            var (code, output) = RunPlayer(new[] { "--frames", lastFrame.ToString(), "--screenshot", file, "--screenshot-frame", frames, "--size", size,
                "--data-dir", Path.Combine(dir.FullName, "data") }.Concat(extra));
            Assert.True(code == 0, output);
            foreach (var path in Directory.GetFiles(dir.FullName, "shot*.png"))
            {
                string name = Path.GetFileNameWithoutExtension(path);
                // A file name with a dash ends in its frame number, so shot-17 gives 17. A plain
                // shot.png stands for a single requested frame, and then the frames argument is
                // itself that number; a range such as 1-150 would not parse.
                int frame = name.Contains('-') ? int.Parse(name[(name.LastIndexOf('-') + 1)..]) : int.Parse(frames);
                images[frame] = Raylib.LoadImage(path);
            }
            // The images are valid during this call only: the finally block unloads them
            // afterwards, so a check must not keep one.
            check(images, output);
        }
        finally
        {
            foreach (var image in images.Values) Raylib.UnloadImage(image);
            dir.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void OnWideWindowsThePatchWindowsMoonStaysRound()
    {
        // Both windows are wider than the design's proportions, the second one extremely so, which
        // is where a background stretched to the window would turn the moon into an ellipse.
        foreach (var size in new[] { "1280x720", "1280x400" })
            WithScreenshots(size, "3", 4, ["--privacy", "agree"], (shots, _) =>
            {
                var image = shots[3];
                // The moon: the largest patch of its cream colour (the logo's letters are smaller patches).
                var (minX, maxX, minY, maxY) = LargestPatch(image, c => Math.Abs(c.R - 255) <= 3 && Math.Abs(c.G - 236) <= 4 && Math.Abs(c.B - 205) <= 5);
                // Comes before the division: with no matching pixel the box is (0, -1, 0, -1), its
                // width comes out as -1 and the test fails here instead of computing 0 / 0.
                Assert.True(maxX - minX > 60, $"{size}: no moon found");
                double aspect = (maxX - minX + 1) / (double)(maxY - minY + 1);
                Assert.True(Math.Abs(aspect - 1) <= 0.02, $"{size}: the moon is {aspect:0.000} times as wide as high");
            });
    }

    /// <summary>The bounding box of the largest 4-connected patch of pixels that pass <paramref name="test"/>.</summary>
    private static (int minX, int maxX, int minY, int maxY) LargestPatch(Image image, Func<Color, bool> test)
    {
        int w = image.Width, h = image.Height;
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) mask[y * w + x] = test(Raylib.GetImageColor(image, x, y));
        var seen = new bool[w * h];
        var best = (size: 0, box: (0, -1, 0, -1));
        var queue = new Queue<int>();
        // Each unvisited matching pixel starts a flood fill that consumes its whole patch, so
        // later starts in the same patch are skipped. Pixels are numbered y * w + x.
        for (int start = 0; start < mask.Length; start++)
        {
            if (!mask[start] || seen[start]) continue;
            int size = 0, minX = w, maxX = -1, minY = h, maxY = -1;
            seen[start] = true;
            queue.Enqueue(start);
            while (queue.TryDequeue(out int at))
            {
                int x = at % w, y = at / w;
                size++;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                foreach (int next in new[] { at - 1, at + 1, at - w, at + w })
                {
                    if (next < 0 || next >= mask.Length || seen[next] || !mask[next]) continue;
                    // Index neighbours can lie on different rows. With w = 10, pixel 19 ends row 1
                    // and 19 + 1 = 20 begins row 2; 20 / 10 = 2 differs from y = 1, so the step is
                    // refused. Steps by w need just the range check above.
                    if ((next == at - 1 || next == at + 1) && next / w != y) continue;
                    // Marked when queued, not when taken out; otherwise a pixel reached from two
                    // neighbours would be queued and counted twice.
                    seen[next] = true;
                    queue.Enqueue(next);
                }
            }
            // The strict comparison keeps the first patch found when two have the same size.
            if (size > best.size) best = (size, (minX, maxX, minY, maxY));
        }
        return best.box;
    }

    /// <summary>
    /// Percentage of pixels passing the test, sampled at every second column and row to save calls.
    /// The integer division rounds down, so 1.9 % gives 1 and a check for less than 2 means a true
    /// share below 2 %. The image must not be empty, or the division fails.
    /// </summary>
    private static int Share(Image image, Func<Color, bool> test)
    {
        int hits = 0, all = 0;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2, all++)
                if (test(Raylib.GetImageColor(image, x, y))) hits++;
        return hits * 100 / all;
    }

    [WindowFact]
    public void FromPatchWindowToTitleNoFrameShowsABlankPictureAndTheHandOverTakesOneFrame()
    {
        WithScreenshots("375x667", "1-150", 150, ["--privacy", "agree", "--answer", "yes"], (shots, output) =>
        {
            Assert.Contains("Title screen shown", output);
            // The title's start button (orange, opaque) marks the title; the sky of the patch window the rest.
            static bool Title(Image i) { var c = Raylib.GetImageColor(i, 187, 450); return Math.Abs(c.R - 224) < 20 && Math.Abs(c.G - 112) < 20 && Math.Abs(c.B - 42) < 20; }
            // Keys run in ascending order, so this is the earliest title frame; First throws if
            // the title never appears. Requiring it to be later than 1 makes sure the patch window
            // was seen as well.
            int first = shots.First(s => Title(s.Value)).Key;
            Assert.True(first > 1);
            foreach (var (frame, image) in shots)
            {
                // A picture drawn before it is loaded shows its plain white tint.
                int white = Share(image, c => c.R == 255 && c.G == 255 && c.B == 255);
                Assert.True(white < 2, $"frame {frame}: {white} % of the screen is plain white");
                // Frames before the first title frame must show the sky and those from it on must
                // show the title. No third kind of picture passes, and that is what limits the
                // hand-over to one frame.
                if (frame < first)
                {
                    var sky = Raylib.GetImageColor(image, 20, 20);
                    Assert.True(sky.B > sky.R && sky.R + sky.G + sky.B > 40 && sky.R + sky.G + sky.B < 250, $"frame {frame}: not the patch window's sky but {sky}");
                }
                else Assert.True(Title(image), $"frame {frame}: the title went away again");
            }
        });
    }

    [WindowFact]
    public void ThePrivacyDialogSitsBelowTheLogoAt375x667()
    {
        // No privacy answer is passed on the command line, so the dialog is still open in frame 3.
        WithScreenshots("375x667", "3", 4, [], (shots, _) =>
        {
            var image = shots[3];
            // The dialog's panel: the first row that is nearly all its light grey.
            int panelTop = Enumerable.Range(0, image.Height).First(y =>
                Enumerable.Range(0, image.Width).Count(x => Raylib.GetImageColor(image, x, y).R >= 245) > image.Width * 0.8);
            int logoBottom = -1;
            for (int y = 0; y < image.Height; y++)
                for (int x = 40; x < 340; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    // The logo's warm orange, darkened by the dialog's shade, against the purple sky.
                    if (y < panelTop && c.R > 60 && c.R > c.G + 20 && c.R > c.B + 30) logoBottom = Math.Max(logoBottom, y);
                }
            Assert.True(logoBottom > 0, "no logo above the panel");
            // The whole logo is above the panel: it ends well before the panel and nothing orange continues just above its edge.
            Assert.True(panelTop - logoBottom > 10, $"the panel starts at row {panelTop}, the logo reaches row {logoBottom}");
        });
    }
}
