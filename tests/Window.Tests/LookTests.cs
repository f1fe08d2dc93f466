/*
 * Renders small scenes in a real window and measures the resulting pixels. The canvas is set up so
 * that one unit is one pixel, which lets sizes in the scene be compared with distances in the
 * image. Letter spacing is read from where runs of dark columns begin, proportions from the
 * bounding box of a bright disc, and filtering from the number of grey levels along one row.
 * Pictures are built in memory, so their exact shape is known.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Engine.Window;

namespace Window_Tests;

/// <summary>How text and pictures look on screen: letter spacing, proportions and filtering, checked by pixels.</summary>
public sealed class LookTests
{
    /// <summary>A canvas drawn at one screen pixel per canvas unit.</summary>
    private static SceneObject PixelCanvas(WindowScene w, int width, int height)
    {
        // A design size equal to the window size makes both fit ratios 1, so the canvas is not
        // scaled. Callers must pass the size they gave the window, or the pixel distances no
        // longer match canvas units.
        var canvas = WindowScene.Canvas();
        var c = canvas.Get<UICanvas>()!;
        c.DesignWidth = width;
        c.DesignHeight = height;
        return canvas;
    }

    /// <summary>Left edges of the runs of columns with ink in a band of rows (ink: darker than the white ground).</summary>
    private static List<int> InkRunStarts(ScreenImage image, int top, int bottom)
    {
        var starts = new List<int>();
        bool inRun = false;
        for (int x = 0; x < image.Width; x++)
        {
            bool ink = false;
            // One dark pixel is enough to make the column count as ink, so the scan stops there.
            // The arch of an n and the bars of 口 join their stems, so each letter forms one run as
            // long as neighbours do not touch.
            for (int y = top; y < bottom && !ink; y++) ink = image[x, y].R < 200;
            if (ink && !inRun) starts.Add(x);
            inRun = ink;
        }
        return starts;
    }

    [WindowFact]
    public void TheSameLetterRepeatedSitsTheSameDistanceApartAtSmallAndDoubleSizes()
    {
        using var w = new WindowScene(600, 200);
        var canvas = PixelCanvas(w, 600, 200);
        Scene.Box(canvas, "ground", Vector2.Zero, new Vector2(600, 200)).Attach<Image>().Color = Color.White;
        var label = Scene.Box(canvas, "text", Vector2.Zero, new Vector2(580, 120)).Attach<TextLabel>();
        label.Color = Color.Black;
        label.Wrap = false;
        label.Alignment = TextAlignment.Left;
        // 100 % and 200 % of small interface text, Latin and Chinese.
        foreach (var (text, size) in new[] { ("nnnnnnnnnnnnnnnn", 13f), ("nnnnnnnnnnnnnnnn", 15f), ("nnnnnnnnnnnnnnnn", 26f), ("nnnnnnnnnnnnnnnn", 30f), ("口口口口口口口口", 15f), ("口口口口口口口口", 30f) })
        {
            label.Text = text;
            label.FontSize = size;
            var image = w.Frame();
            // The rows 40 to 159 are those of the label's box, which is 120 high and centred in
            // 200.
            var starts = InkRunStarts(image, 40, 160);
            // Checked before the gaps: a merged, split or missing letter changes the count and
            // would make the distances meaningless, and with fewer than two runs Max and Min would
            // throw.
            Assert.True(starts.Count == text.Length, $"{text} at {size} px: {starts.Count} letters found");
            var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
            Assert.True(gaps.Max() == gaps.Min(), $"{text} at {size} px: letters {string.Join(",", gaps)} px apart");
        }
    }

    /// <summary>A 200 x 100 picture, black with a white disc of radius 40 in its middle.</summary>
    private static Texture DiscPicture()
    {
        const int width = 200, height = 100;
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Measured from pixel centres, which makes the disc symmetric: columns 60 to 139
                // and rows 10 to 89 are white, 80 each way, so the source aspect is exactly 1.
                float dx = x + 0.5f - 100, dy = y + 0.5f - 50;
                byte v = dx * dx + dy * dy <= 40 * 40 ? (byte)255 : (byte)0;
                int i = (y * width + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        return Texture.FromPixels("disc", width, height, px);
    }

    /// <summary>Width over height of the bright disc on screen.</summary>
    private static double DiscAspect(ScreenImage image)
    {
        // The limits start inverted, so maxX stays -1 when nothing is bright. Anything else
        // brighter than 127 would widen the box, so the ground around the picture has to be dark.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y].R > 127)
                {
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
        Assert.True(maxX >= 0, "no disc drawn");
        return (maxX - minX + 1) / (double)(maxY - minY + 1);
    }

    [WindowFact]
    public void ACircleStaysACircleUnderCoverAndContainAndOnlyStretchDistortsIt()
    {
        using var w = new WindowScene(640, 400);
        var canvas = PixelCanvas(w, 640, 400);
        var box = Scene.Box(canvas, "picture", Vector2.Zero, new Vector2(400, 400));
        var image = box.Attach<Image>();
        image.Texture = DiscPicture();
        var rect = box.Get<AnchoredRect>()!;
        // Cover enlarges by the larger side ratio and Contain by the smaller. The 80 px disc thus
        // becomes 320, 240, 160 and 120 px across, and it stays whole even where Cover crops the
        // sides. At 120 px the tolerance of 0.02 allows a difference of two pixels.
        foreach (var (fit, size) in new[] { (ImageFit.Cover, new Vector2(400, 400)), (ImageFit.Cover, new Vector2(400, 300)),
                     (ImageFit.Contain, new Vector2(400, 400)), (ImageFit.Contain, new Vector2(620, 150)) })
        {
            image.Fit = fit;
            rect.Size = size;
            double aspect = DiscAspect(w.Frame());
            Assert.True(Math.Abs(aspect - 1) <= 0.02, $"{fit} in {size}: the disc is {aspect:0.000} times as wide as high");
        }
        image.Fit = ImageFit.Stretch;
        rect.Size = new Vector2(400, 400);
        // Stretching 200 x 100 to 400 x 400 doubles the width and quadruples the height, so the
        // disc is about 160 by 320, an aspect of 0.5.
        Assert.True(DiscAspect(w.Frame()) < 0.6, "stretched into a square, the 2:1 picture squeezes its disc");
    }

    [WindowFact]
    public void APictureDrawnLargerThanItsPixelsIsFilteredNotBlocky()
    {
        using var w = new WindowScene(320, 320);
        var canvas = PixelCanvas(w, 320, 320);
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            byte v = ((i % 4) + (i / 4)) % 2 == 0 ? (byte)0 : (byte)255;
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = v;
            px[i * 4 + 3] = 255;
        }
        Scene.Box(canvas, "checker", Vector2.Zero, new Vector2(320, 320)).Attach<Image>().Texture = Texture.FromPixels("checker", 4, 4, px);
        var image = w.Frame();
        var greys = new HashSet<byte>();
        // Row 120 runs through the middle of the second row of cells, where blending with the rows
        // above and below is weakest. On a border between rows, opposite cells would average to
        // one flat grey and hide the blending along x.
        for (int x = 0; x < 320; x++) greys.Add(image[x, 120].R);
        // Blocky enlargement shows two values; filtering blends neighbouring pixels across each 80 px cell.
        Assert.True(greys.Count > 20, $"{greys.Count} grey levels along a row");
    }
}
