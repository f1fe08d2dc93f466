/*
 * Builds small scenes in a real window, lets the player draw a frame and checks the result by
 * reading single pixels of the returned image. A drawing test sets up its objects, calls `Frame`,
 * and samples places taken from `UILayout.ScreenRectOf` or fixed coordinates; an image shows the
 * scene as it was at that call, so a change needs another `Frame` before it is checked. `Near`,
 * `Differences` and `Cell` turn pixels into verdicts that tolerate small colour deviations. The
 * click test goes the other way: it drives the real mouse through xdotool while `Xdotool` and
 * `StepUntil` keep the player stepping, then counts how often the button's action ran. The font
 * source is static state shared by the whole process, so the test that replaces it has to put it
 * back.
 */
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Drawing;
using Engine.Rendering;
using Engine.UI;
using Engine.Window;

namespace Window_Tests;

/// <summary>What the window draws, checked by its pixels.</summary>
public sealed class WindowDrawingTests
{
    private static readonly Color Red = new(1, 0, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// Compares channel by channel and ignores alpha. Pure red and pure blue differ by 255 in two
    /// channels, so with the default tolerance of 40 no pixel can match both.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, Color c, int tolerance = 40) =>
        Math.Abs(p.R - c.R8) <= tolerance && Math.Abs(p.G - c.G8) <= tolerance && Math.Abs(p.B - c.B8) <= tolerance;

    /// <summary>
    /// Measures the bar along a single pixel row through its middle. At this window size a canvas
    /// unit is half a pixel, so the 610 units of width become 305 px.
    /// </summary>
    [WindowFact]
    public void AProgressBarAtThreeTenthsFillsThirtyPercentOfItsTrack()
    {
        using var w = new WindowScene(375, 667);
        var canvas = WindowScene.Canvas();
        var barObject = Scene.Box(canvas, "bar", Vector2.Zero, new Vector2(610, 40));
        var bar = barObject.Attach<ProgressBar>();
        bar.Padding = 5;
        bar.TrackColor = Blue;
        bar.FillColor = Red;
        bar.Value = 0.3f;
        var image = w.Frame();

        var rect = UILayout.ScreenRectOf(barObject, 375, 667);
        int row = (int)(rect.Y + rect.Height / 2);
        int red = 0, track = 0;
        for (int x = 0; x < image.Width; x++)
        {
            var p = image[x, row];
            if (Near(p, Red)) red++;
            // Counts both colours, so the track's width comes out the same however far the bar is
            // filled.
            if (Near(p, Red) || Near(p, Blue)) track++;
        }
        Assert.Equal(305, track, 2f);
        // Inner track: 305 px less 2 x 2.5 px padding = 300 px; 30 % of it.
        Assert.InRange(red, 90 - 2, 90 + 2);

        bar.Value = 1f;
        image = w.Frame();
        red = 0;
        for (int x = 0; x < image.Width; x++) if (Near(image[x, row], Red)) red++;
        // A full bar still stops at the padding: 300 px are red and the remaining 5 px of the 305
        // keep the track's blue.
        Assert.InRange(red, 300 - 2, 300 + 2);
    }

    /// <summary>
    /// Takes a picture of each box alone as a reference, then shows both and expects the one moved
    /// last to give exactly its own reference picture within the panel.
    /// </summary>
    [WindowFact]
    public void AMessageBoxMovedToTheLastPlaceCoversTheOneBefore()
    {
        using var w = new WindowScene(375, 667);
        var window = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        var template = window.FindChild("UIWindow/MessageBox")!;
        // Gives a further message box under the same parent as the template's own, so that all
        // copies are siblings and their order decides which one is on top.
        SceneObject Copy(string text)
        {
            var copy = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
            var box = copy.FindChild("UIWindow/MessageBox")!;
            // The box must leave its instance before the next line destroys that instance, or it
            // would go with it.
            box.SetParent(template.Parent);
            copy.Destroy();
            box.FindChild("txt_content")!.Get<TextLabel>()!.Text = text;
            return box;
        }
        var first = Copy("第一个：初始化资源包出错！");
        var second = Copy("Second: Failed to update patch manifest, please check the network status.");
        // The panel less its rounded corners (through which what is behind shows).
        var outline = UILayout.ScreenRectOf(first.FindChild("panel")!, 375, 667);
        var panel = new LayoutRect(outline.X + 20, outline.Y + 20, outline.Width - 40, outline.Height - 40);

        first.SetShown(true);
        var firstAlone = w.Frame();
        first.SetShown(false);
        second.SetShown(true);
        var secondAlone = w.Frame();
        // Guards the two checks below: if both boxes looked alike, zero differences would not tell
        // which one is on top.
        Assert.True(Differences(firstAlone, secondAlone, panel) > 100, "the two boxes must look different");

        first.SetShown(true);
        first.MoveToLast();
        // The second box is still shown here, so a match with the picture of the first alone means
        // that nothing of the second comes through.
        Assert.Equal(0, Differences(w.Frame(), firstAlone, panel));
        second.MoveToLast();
        Assert.Equal(0, Differences(w.Frame(), secondAlone, panel));
    }

    /// <summary>
    /// Counts the pixels of the area whose channel differences add up to more than 24. A deviation
    /// of 8 in each channel gives 24 and is ignored; 9 in each gives 27 and counts. The area must
    /// lie inside both images.
    /// </summary>
    private static int Differences(ScreenImage a, ScreenImage b, LayoutRect area)
    {
        int n = 0;
        for (int y = (int)area.Y; y < (int)(area.Y + area.Height); y++)
            for (int x = (int)area.X; x < (int)(area.X + area.Width); x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 24) n++;
            }
        return n;
    }

    /// <summary>
    /// Draws the missing-glyph mark once as a reference, then each text of the three language
    /// lists. Glyphs are checked twice: by the kind in the draw list, and by their pixels, which
    /// also catches a font that supplies its own box-like glyph for a missing character.
    /// </summary>
    [WindowFact]
    public void LauncherTextsDrawDarkGlyphsAndNoMissingGlyphMarks()
    {
        using var w = new WindowScene(750, 400);
        var canvas = WindowScene.Canvas();
        canvas.Get<UICanvas>()!.DesignHeight = 400;
        var paper = Scene.Box(canvas, "paper", Vector2.Zero, new Vector2(750, 400));
        paper.Attach<Image>().Color = Color.White;
        var labelObject = Scene.Box(canvas, "label", Vector2.Zero, new Vector2(720, 360));
        var label = labelObject.Attach<TextLabel>();
        label.Color = new Color(0.1f, 0.1f, 0.1f);
        label.FontSize = 30;
        label.Alignment = TextAlignment.TopLeft;

        // The mark for a character no font has, drawn the same way.
        label.Text = "\uE000";
        var markImage = w.Frame();
        // The draw list belongs to the latest frame, so it is read right after `Frame`.
        // `Assert.Single` fails on two marks as well as on none.
        var markItem = Assert.Single(w.Backend.LastDrawList.UI, i => i.Kind == DrawItemKind.MissingGlyph);
        var mark = Cell(markImage, markItem);
        Assert.True(mark.Count(d => d) > 10, "the missing-glyph mark draws dark pixels");

        var texts = new[] { HotFixBridge.LanguageList_chs, HotFixBridge.LanguageList_cht, HotFixBridge.LanguageList_us }.SelectMany(l => l);
        foreach (var text in texts)
        {
            label.Text = text;
            var image = w.Frame();
            // Keeps the label's own items only; the white paper behind it is drawn from another
            // object.
            var glyphs = w.Backend.LastDrawList.UI.Where(i => i.Source == labelObject).ToList();
            Assert.DoesNotContain(glyphs, g => g.Kind == DrawItemKind.MissingGlyph);
            Assert.NotEmpty(glyphs);
            foreach (var g in glyphs)
            {
                var cell = Cell(image, g);
                string what = $"'{char.ConvertFromUtf32(g.Codepoint)}' of \"{text}\"";
                Assert.True(cell.Any(d => d), $"{what} drew no dark pixels");
                int sameAsMark = 0;
                // Compares both cells index by index, which needs cells of the same size; the
                // label therefore keeps one font size throughout the test.
                for (int i = 0; i < cell.Length; i++) if (cell[i] && mark[i]) sameAsMark++;
                // Both conditions must hold for a glyph to be rejected. With a mark of 100 dark
                // pixels, a glyph that shares 95 of them and has 110 in all fails, while a dense
                // character that shares 95 but has 150 in all passes.
                Assert.False(sameAsMark > 0.9 * mark.Count(d => d) && cell.Count(d => d) < 1.2 * mark.Count(d => d), $"{what} looks like the missing-glyph mark");
            }
        }
    }

    [WindowFact]
    public void WithoutFontFilesTextIsDrawnWithTheBuiltInFont()
    {
        var original = Engine.UI.Text.FontLibrary.Source;
        try
        {
            // Replaced before the window is created, so nothing in this window gets a font file.
            // The window is disposed at the end of the try block, before the finally block
            // restores the source.
            Engine.UI.Text.FontLibrary.Source = _ => null;
            using var w = new WindowScene(375, 667);
            var canvas = WindowScene.Canvas();
            // Covers the whole window in white (750 x 1334 units are 375 x 667 px), so dark pixels
            // inside the label's rectangle can only come from its text.
            Scene.Box(canvas, "paper", Vector2.Zero, new Vector2(750, 1334)).Attach<Image>().Color = Color.White;
            var labelObject = Scene.Box(canvas, "label", Vector2.Zero, new Vector2(700, 100));
            var label = labelObject.Attach<TextLabel>();
            label.Text = "Failed to initialize package !";
            label.Color = Color.Black;
            var image = w.Frame();
            var r = UILayout.ScreenRectOf(labelObject, 375, 667);
            int dark = 0;
            for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
                for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                    if (image[x, y].R < 100) dark++;
            Assert.True(dark > 50, $"dark pixels: {dark}");
            w.Frame(); // and the frames go on
        }
        finally
        {
            Engine.UI.Text.FontLibrary.Source = original;
        }
    }

    [WindowFact]
    public void TheWorldIsDrawnWithItsRotationTextureOffsetAndRepeat()
    {
        using var w = new WindowScene(200, 200);
        var camObject = new SceneObject("camera");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.Attach<Engine.Rendering.Camera>();
        cam.Projection = CameraProjection.Orthographic;
        cam.OrthographicSize = 0.5f; // the 1x1 quad fills the screen
        cam.Background = Color.Black;
        // Left half red, right half blue.
        var px = new byte[2 * 1 * 4] { 255, 0, 0, 255, 0, 0, 255, 255 };
        var texture = Texture.FromPixels("halves", 2, 1, px);
        // Without point filtering the two texels would blend into each other across the quad, and
        // the sampled colours would no longer be pure.
        texture.Filter = Engine.Rendering.TextureFilter.Point;
        var quadObject = new SceneObject("quad");
        var quad = quadObject.Attach<ShapeRenderer>();
        quad.Material = new Material { BaseTexture = texture };

        (bool leftRed, bool rightBlue) Look()
        {
            // Samples the middle of each half of the 200 px wide picture. False only says that the
            // expected colour is not there.
            var image = w.Frame();
            return (Near(image[50, 100], Red), Near(image[150, 100], Blue));
        }

        Assert.Equal((true, true), Look());
        // Half a turn about the view axis swaps the halves.
        quadObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Assert.Equal((false, false), Look());
        quadObject.Transform.Rotation = Quaternion.Identity;
        // An offset of half the texture, repeated, swaps them too; a whole one brings them back.
        quad.OwnMaterial.BaseTextureOffset = new Vector2(0.5f, 0);
        // The left sample reads the texture at 0.25 + 0.5 = 0.75, which is blue; the right one at
        // 0.75 + 0.5 = 1.25, which repeats to 0.25 and is red.
        Assert.Equal((false, false), Look());
        quad.OwnMaterial.BaseTextureOffset = new Vector2(7f, 3f);
        Assert.Equal((true, true), Look());
        // A cube seen face on shows the same picture.
        quad.Shape = "Cube";
        Assert.Equal((true, true), Look());

        // A second camera far behind, looking back, sees a small green quad in front of the cube. Clearing depth
        // only, it draws that over the first camera's picture; clearing nothing, the first picture's depth hides it.
        var over = new SceneObject("over").Attach<ShapeRenderer>();
        over.Material = new Material { Color = new Color(0, 1, 0) };
        over.Transform.Position = new Vector3(0, 0, 5);
        // At this camera size one unit is 200 px, so the quad covers 50 x 50 px around the centre
        // pixel sampled below.
        over.Transform.LocalScale = new Vector3(0.25f, 0.25f, 1);
        var second = new SceneObject("second camera").Attach<Engine.Rendering.Camera>();
        // The distance matters: the green quad is 495 units from this camera, while the cube is
        // about 10 from the first one. Depth left over from the first camera is therefore nearer
        // and hides the quad.
        second.Transform.Position = new Vector3(0, 0, 500);
        second.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI);
        second.Projection = CameraProjection.Orthographic;
        second.OrthographicSize = 0.5f;
        // The second camera has to draw after the first, since both checks depend on what the
        // first one left behind.
        second.Depth = 1;
        second.Clear = CameraClear.DepthOnly;
        var green = new Color(0, 1, 0);
        var image = w.Frame();
        Assert.True(Near(image[100, 100], green), $"{image[100, 100]}");
        second.Clear = CameraClear.Nothing;
        image = w.Frame();
        Assert.False(Near(image[100, 100], green), $"{image[100, 100]}");
    }

    [WindowFact]
    public void APictureDrawnInAnEarlierWindowIsUploadedAgainInTheNextOne()
    {
        // Created outside the loop on purpose: the same texture object must outlive the first
        // window and be used in the second.
        var texture = Texture.Solid("red", Red, 4, 4);
        for (int round = 0; round < 2; round++)
        {
            using var w = new WindowScene(200, 200);
            var canvas = WindowScene.Canvas();
            // A first picture takes the texture slot the red one had in the earlier window.
            Scene.Box(canvas, "other", new Vector2(-300, 0), new Vector2(100, 100)).Attach<Image>().Texture = Texture.Solid("blue" + round, Blue, 4, 4);
            Scene.Box(canvas, "red", Vector2.Zero, new Vector2(300, 300)).Attach<Image>().Texture = texture;
            var image = w.Frame();
            // If the texture still relied on its slot from the first window, the second round
            // would show blue here.
            Assert.True(Near(image[100, 100], Red), $"window {round + 1}: {image[100, 100]}");
        }
    }

    /// <summary>Dark pixels of one character's cell (a fixed-size window at its pen position).</summary>
    private static bool[] Cell(ScreenImage image, UIDrawItem item)
    {
        int size = (int)item.PixelSize;
        var dark = new bool[size * size];
        int x0 = (int)MathF.Round(item.X), y0 = (int)MathF.Round(item.Y);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int px = x0 + x, py = y0 + y;
                // Parts of a cell beyond the right or bottom edge stay false, that is, not dark.
                if (px >= image.Width || py >= image.Height) continue;
                var p = image[px, py];
                // Dark means an average channel value below 128, so the sum must be below 384.
                dark[y * size + x] = p.R + p.G + p.B < 3 * 128;
            }
        return dark;
    }

    [WindowFact]
    public void AClickAtAButtonsCentreRunsItsActionAndAClickBesideItDoesNot()
    {
        var xdotool = Tools.Find("xdotool");
        if (xdotool is null)
        {
            // Without xdotool the test fails on CI, but returns without checking anything on other
            // machines.
            Assert.False(WindowFactAttribute.IsCi, "CI must have xdotool (.ci/run installs it)");
            return;
        }
        // The random part keeps the search by title from finding any window but this one.
        string title = "click-test-" + Guid.NewGuid().ToString("N")[..8];
        using var w = new WindowScene(375, 667, title);
        var canvas = WindowScene.Canvas();
        var buttonObject = Scene.Box(canvas, "btn", new Vector2(0, -126), new Vector2(280, 88));
        buttonObject.Attach<Image>().Color = Blue;
        var button = buttonObject.Attach<Button>();
        int clicks = 0;
        button.AddClickAction(() => clicks++);
        w.Frame();
        var r = UILayout.ScreenRectOf(buttonObject, 375, 667);

        // A click held until a frame has seen it, and one whose press and release both come while no frame runs.
        foreach (var click in new Action<int, int>[] { (x, y) => ClickWith(w, xdotool, title, x, y), (x, y) => QuickClick(w, xdotool, title, x, y) })
        {
            // The counter runs on through both kinds of click, so each round is measured from its
            // own start: 0 to 1, then 1 to 2.
            int before = clicks;
            click((int)(r.X + r.Width / 2), (int)(r.Y + r.Height / 2));
            Assert.Equal(before + 1, clicks);
            // Twelve pixels past the right edge, and on the next line twelve above the top edge;
            // neither may add to the count.
            click((int)(r.X + r.Width + 12), (int)(r.Y + r.Height / 2));
            click((int)(r.X + r.Width / 2), (int)(r.Y - 12));
            Assert.Equal(before + 1, clicks);
        }
    }

    /// <summary>
    /// Moves the real mouse into the window, then clicks while no frame runs, so the press and the release both come
    /// between two frames, as a quick click or a tap does, or any click on a slow frame.
    /// </summary>
    private static void QuickClick(WindowScene w, string xdotool, string title, int x, int y)
    {
        Xdotool(w, xdotool, "search", "--sync", "--name", title, "mousemove", "--window", "%1", x.ToString(), y.ToString());
        // Lets the player take in the new pointer position before the button is pressed.
        for (int i = 0; i < 3; i++) { w.Player.Step(); Thread.Sleep(5); }
        // Waits without stepping the player, unlike `Xdotool`; stepping here would let a frame
        // fall between press and release.
        using (var click = Process.Start(xdotool, ["click", "1"]))
            Assert.True(click.WaitForExit(20_000), "xdotool did not end");
        Thread.Sleep(50);
        for (int i = 0; i < 5; i++) { w.Player.Step(); Thread.Sleep(5); }
    }

    /// <summary>
    /// Moves the real mouse into the window and clicks, while the player keeps running frames: the button goes down, stays
    /// down until a frame has seen it, then comes up, so a press is never shorter than a slow frame.
    /// </summary>
    private static void ClickWith(WindowScene w, string xdotool, string title, int x, int y)
    {
        Xdotool(w, xdotool, "search", "--sync", "--name", title, "mousemove", "--window", "%1", x.ToString(), y.ToString(), "mousedown", "1");
        // The release may only be sent once a frame has reported the button down; otherwise both
        // could fall between two frames.
        StepUntil(w, () => w.Player.Input.IsMouseDown(MouseButton.Left), "the press");
        Xdotool(w, xdotool, "mouseup", "1");
        StepUntil(w, () => !w.Player.Input.IsMouseDown(MouseButton.Left), "the release");
        for (int i = 0; i < 5; i++) { w.Player.Step(); Thread.Sleep(5); }
    }

    /// <summary>Runs xdotool while the player keeps running frames.</summary>
    private static void Xdotool(WindowScene w, string xdotool, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var deadline = Stopwatch.StartNew();
        // Steps the player while waiting, so the window goes on handling its events as the tool
        // searches for it and moves the mouse. The wait is limited to 20 seconds.
        while (!p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(20))
        {
            w.Player.Step();
            Thread.Sleep(5);
        }
        if (!p.HasExited) p.Kill();
        Assert.True(p.ExitCode == 0, $"xdotool failed: {p.StandardError.ReadToEnd()}");
    }

    /// <summary>
    /// Tests the condition before stepping, so it returns at once, without a frame, if the
    /// condition already holds. After 20 seconds it fails the test, with `what` completing the
    /// message.
    /// </summary>
    private static void StepUntil(WindowScene w, Func<bool> seen, string what)
    {
        var deadline = Stopwatch.StartNew();
        while (!seen())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(20), $"no frame saw {what}");
            w.Player.Step();
            Thread.Sleep(5);
        }
    }
}
