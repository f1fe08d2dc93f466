using Engine;
using Engine.UI;

namespace Window.Bench;

/// <summary>The built-in patch window as the player shows it while it waits: bar part-filled, a tips line.</summary>
internal static class PatchWindowScene
{
    public static SceneObject Build(float progress)
    {
        // The template's own behaviour component lives in the system's assembly.
        _ = typeof(global::PatchWindow).Assembly;
        var template = BuiltinResources.LoadTemplate("PatchWindow") ?? throw new InvalidOperationException("PatchWindow template missing");
        var root = template.Instantiate();
        root.FindChild("UIWindow/Slider")!.Get<ProgressBar>()!.Value = progress;
        root.FindChild("UIWindow/Slider/txt_tips")!.Get<TextLabel>()!.Text = "3/10 1.5MB/5.0MB";
        return root;
    }
}
