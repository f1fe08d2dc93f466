/*
 * Opens the patch window from its built-in template at several window sizes and checks the glyphs
 * it would draw. The test fills the progress, speed and message box texts, steps a frame so they
 * are laid out, then collects the draw items. It asserts both the canvas scale and the size and
 * position of each glyph.
 */
using Engine;
using Engine.Drawing;
using Engine.UI;

namespace Window_Tests;

/// <summary>The patch window keeps fitting its portrait design into every window; its texts stay readable all the same.</summary>
public sealed class PatchWindowSizeTests
{
    /// <summary>
    /// Naming the type makes the runtime load the assembly that holds PatchWindow before the tests
    /// here ask for the template by its string name.
    /// </summary>
    static PatchWindowSizeTests() => _ = typeof(PatchWindow).Assembly;

    [Theory]
    [InlineData(320, 480)]
    [InlineData(375, 667)]
    [InlineData(1280, 400)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EveryTextOfTheWindowAndItsBoxesIsAtLeast12PixelsAndOnTheScreen(int width, int height)
    {
        using var scene = new Scene(width, height);
        var root = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        scene.Player.Step();
        root.FindChild("UIWindow/Slider/txt_tips")!.Get<TextLabel>()!.Text = "3/10 1.5MB/5.0MB";
        var speed = root.FindChild("UIWindow/Slider/txt_speed");
        if (speed?.Get<TextLabel>() is { } line)
        {
            line.Text = "2.4 MB/s · 0:37 left";
            speed.SetShown(true);
        }
        root.Get<PatchWindow>()!.ShowMessageBox("有内容需要更新，资源数量：6 资源总大小：7.2MB。The download needs 7.2 MB; 3.1 GB are free.", () => { }, () => { });
        scene.Player.Step();

        var glyphs = new SceneDrawCollector().Collect(scene.Player.Roots, width, height).UI.Where(i => i.Kind == DrawItemKind.Glyph).ToList();
        // These two come first because Assert.All passes on an empty list.
        Assert.Contains(glyphs, g => g.Source?.Name == "txt_tips");
        Assert.Contains(glyphs, g => g.Source?.Name == "txt_content");
        // The design fits the window whole: on short windows its own scale would give 5 to 8 px.
        float scale = root.Get<UICanvas>()!.ScaleFor(width, height);
        // The tighter side decides: at 1280 x 400 the ratios are 1.7067 and 0.2999, so the scale
        // is 0.2999.
        Assert.Equal(MathF.Min(width / 750f, height / 1334f), scale, 4);
        Assert.All(glyphs, g =>
        {
            Assert.True(g.PixelSize >= 12, $"{g.Source?.Name}: {g.PixelSize} px");
            Assert.True(g.X >= 0 && g.Y >= 0 && g.X + g.Width <= width && g.Y + g.Height <= height, $"{g.Source?.Name}: off the screen at ({g.X}, {g.Y})");
        });
        root.Destroy();
    }
}
