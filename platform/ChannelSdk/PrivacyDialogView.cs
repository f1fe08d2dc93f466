using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace ChannelSdk;

/// <summary>
/// The privacy dialog on screen: a shade over everything, a panel with the title, the text and the agree and
/// refuse buttons. It is built when the dialog is first shown, survives scene loads and hides once answered.
/// </summary>
internal static class PrivacyDialogView
{
    public const string ObjectName = "ChannelSdkPrivacyDialog";
    /// <summary>Canvas units from the top of the screen to the panel's top edge.</summary>
    public const float PanelTop = 450f;
    public const float TitleSize = 46f, BodySize = 42f, ButtonSize = 42f;

    /// <summary>Creates the dialog's objects in <paramref name="player"/>'s scene; the buttons answer <paramref name="dialog"/>.</summary>
    public static SceneObject Build(PrivacyDialog dialog, EnginePlayer player)
    {
        var root = new SceneObject(player, ObjectName);
        root.KeepAcrossSceneLoads();
        var canvas = root.Attach<UICanvas>();
        canvas.SortOrder = 10_000;

        var shade = Child(root, "Shade");
        shade.Attach<AnchoredRect>().Stretch();
        shade.Attach<Image>().Color = ColorMath.Rgb(0, 0, 0, 160);

        // Below the top band where launch screens keep their logo, so the dialog never cuts through it.
        var panel = Child(shade, "Panel");
        panel.Attach<AnchoredRect>().Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -PanelTop), new Vector2(660f, 700f));
        panel.Attach<Image>().Color = ColorMath.Rgb(250, 250, 250);

        Label(panel, "Title", dialog.Title, TitleSize, new Vector2(0f, -36f), new Vector2(-60f, 76f));
        Label(panel, "Body", dialog.Body, BodySize, new Vector2(0f, -130f), new Vector2(-80f, 380f));

        ButtonWith(panel, "Refuse", dialog.RefuseText, new Vector2(-150f, 50f), ColorMath.Rgb(220, 220, 220), dialog.Refuse);
        ButtonWith(panel, "Agree", dialog.AgreeText, new Vector2(150f, 50f), ColorMath.Rgb(90, 180, 250), dialog.Agree);
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, parent);

    private static void Label(SceneObject panel, string name, string text, float fontSize, Vector2 fromTop, Vector2 size)
    {
        var obj = Child(panel, name);
        obj.Attach<AnchoredRect>().Set(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), fromTop, size);
        var label = obj.Attach<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.RichText = false;
    }

    private static void ButtonWith(SceneObject panel, string name, string text, Vector2 fromBottom, Color color, Action onClick)
    {
        var obj = Child(panel, name);
        obj.Attach<AnchoredRect>().Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), fromBottom, new Vector2(260f, 100f));
        obj.Attach<Image>().Color = color;
        var button = obj.Attach<Button>();
        button.AddClickAction(onClick);

        var caption = Child(obj, "Text");
        caption.Attach<AnchoredRect>().Stretch();
        var label = caption.Attach<TextLabel>();
        label.Text = text;
        label.FontSize = ButtonSize;
        label.RichText = false;
    }
}
