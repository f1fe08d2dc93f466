/*
 * Loads the built-in patch window template and checks it as the program would use it: its object
 * paths and widgets, the size of its text on a phone, its place in front of or behind other
 * canvases, and its pictures and glyphs. Each test opens a scene first and then instantiates the
 * template into it. Where loading problems matter, log capture starts before the template is
 * loaded, so that messages from loading are included. The privacy dialog is measured by the same
 * rule as the window's texts.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Text;

namespace Window_Tests;

public sealed class PatchWindowTemplateTests
{
    // The window's behaviour lives in the system's assembly; templates find component types among loaded assemblies.
    static PatchWindowTemplateTests() => _ = typeof(PatchWindow).Assembly;

    [Fact]
    public void TheTemplateHasTheNamedObjectsWithTheirWidgets()
    {
        using var scene = new Scene();
        using var capture = ConsoleLogger.Capture();
        var template = BuiltinResources.LoadTemplate("PatchWindow");
        Assert.NotNull(template);
        var root = template.Instantiate();
        scene.Player.Step();

        Assert.NotNull(root.FindChild("UIWindow/Slider")?.Get<ProgressBar>());
        Assert.NotNull(root.FindChild("UIWindow/Slider/txt_tips")?.Get<TextLabel>());
        Assert.NotNull(root.FindChild("UIWindow/bg/logo")?.Get<Image>());
        // The box is found by its path although it is hidden, and its children are looked up from
        // there. Renaming an object in the template breaks these paths.
        var box = root.FindChild("UIWindow/MessageBox");
        Assert.NotNull(box);
        Assert.False(box.IsShown);
        Assert.NotNull(box.FindChild("txt_content")?.Get<TextLabel>());
        Assert.NotNull(box.FindChild("btn_no")?.Get<Button>());
        var yes = box.FindChild("btn_yes");
        Assert.NotNull(yes?.Get<Button>());
        Assert.Equal(new Vector2(0, -126), yes.Get<AnchoredRect>()!.AnchoredPosition);
        Assert.DoesNotContain(capture.Texts(LogLevel.Error).Concat(capture.Texts(LogLevel.Warning)), t => t.Contains("template/"));
    }

    [Fact]
    public void BoxesAndThePrivacyDialogWriteAtLeast14PixelsOnAPhoneOf375x667()
    {
        using var scene = new Scene();
        // FontSize is taken as the height from ascender to descender, so the em is that height
        // times UnitsPerEm / (Ascender - Descender). With a scale of 0.5 and a face of 1000 units
        // spanning 1250, a size of 40 would give 40 x 0.5 x 0.8 = 16 px. The root passed in must
        // carry the canvas, since the scale is read from it.
        var face = FontLibrary.Default.Faces[0];
        // The em square in screen pixels, which is what a font size in pixels means.
        static float Em(SceneObject root, string path, FontFace face) =>
            root.FindChild(path)!.Get<TextLabel>()!.FontSize * root.Get<UICanvas>()!.ScaleFor(375, 667) * face.UnitsPerEm / (face.Ascender - face.Descender);

        var window = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        foreach (var path in new[] { "UIWindow/MessageBox/txt_content", "UIWindow/MessageBox/txt_title", "UIWindow/MessageBox/btn_yes/Text", "UIWindow/MessageBox/btn_no/Text" })
            Assert.True(Em(window, path, face) >= 14f, $"{path}: {Em(window, path, face):0.0} px");

        var sdk = ChannelSdk.ChannelSdkClient.Instance;
        // The client is a shared instance, so its answer is kept here and put back in the finally
        // block; otherwise later tests would run with Ask.
        var answer = sdk.Options.PrivacyAnswer;
        try
        {
            sdk.Options.PrivacyAnswer = ChannelSdk.PrivacyAnswer.Ask;
            sdk.showPrivace();
            // The view is read after one step has followed the request to show the dialog.
            scene.Player.Step();
            var dialog = sdk.PrivacyDialog.View!;
            foreach (var path in new[] { "Shade/Panel/Body", "Shade/Panel/Title", "Shade/Panel/Agree/Text", "Shade/Panel/Refuse/Text" })
                Assert.True(Em(dialog, path, face) >= 14f, $"{path}: {Em(dialog, path, face):0.0} px");
            sdk.PrivacyDialog.Refuse();
            scene.Player.Step();
            dialog.Destroy();
        }
        finally
        {
            sdk.Options.PrivacyAnswer = answer;
        }
        window.Destroy();
    }

    [Fact]
    public void AGameCanvasOfTheDefaultSortOrderIsDrawnAndClickedAboveTheWindow()
    {
        using var scene = new Scene();
        var window = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        var game = Scene.Canvas("Launch");
        bool clicked = false;
        var start = Scene.Box(game, "Start", Vector2.Zero, new Vector2(750, 1334));
        start.Attach<Button>().AddClickAction(() => clicked = true);
        scene.Player.Step();

        var items = new Engine.Drawing.SceneDrawCollector().Collect(scene.Player.Roots, 375, 667).UI;
        // Comparing the window's last item with the button's first one proves that the whole
        // window is drawn before it. If either search finds nothing it returns -1, and the
        // assertion fails as well.
        int lastOfWindow = items.FindLastIndex(i => Root(i.Source) == window);
        int firstOfGame = items.FindIndex(i => i.Source == start);
        Assert.True(lastOfWindow >= 0 && firstOfGame > lastOfWindow, $"window items end at {lastOfWindow}, game items start at {firstOfGame}");

        var pointer = UIPointer.EnsureFor(scene.Player)!;
        // Up, down, up at about the middle of the 375 x 667 screen makes one full click. The
        // button fills the 750 x 1334 canvas, so the click lands on it unless something of the
        // window takes it.
        foreach (bool down in new[] { false, true, false }) pointer.Process(scene.Player.Roots, new Vector2(187, 333), down, 375, 667);
        Assert.True(clicked);

        // Climbs to the topmost ancestor, so items from deep inside the window can be compared
        // with its root. An item without a source gives null and matches nothing.
        static SceneObject? Root(SceneObject? o)
        {
            while (o?.Parent is not null) o = o.Parent;
            return o;
        }
    }

    [Fact]
    public void EveryPictureExistsAndEveryTextHasItsGlyphs()
    {
        using var scene = new Scene();
        using var capture = ConsoleLogger.Capture();
        var root = BuiltinResources.LoadTemplate("PatchWindow")!.Instantiate();
        // Hidden objects are included because the message box starts hidden. Images without a
        // texture name have no picture to find and are skipped.
        foreach (var image in root.GetAllInTree<Image>(includeHidden: true))
            if (image.TextureName.Length > 0)
                Assert.True(image.DrawnTexture is { Width: > 0 }, image.TextureName);
        // Laying the text out picks a face for each glyph; a negative face index means that none
        // was found, and the message then names the code point.
        foreach (var label in root.GetAllInTree<TextLabel>(includeHidden: true))
            foreach (var g in label.LayoutFor(1f, 700, 200).Glyphs)
                Assert.True(g.Face >= 0, $"U+{g.Codepoint:X4} of \"{label.Text}\"");
        Assert.DoesNotContain(capture.Texts(LogLevel.Error), t => t.Contains("Picture") || t.Contains("Font") || t.Contains("template/"));
    }
}
