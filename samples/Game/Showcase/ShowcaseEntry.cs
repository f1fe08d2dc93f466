using Engine;
using AssetPackages;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// A title-screen button that opens the services showcase: the title is hidden and the "Showcase" scene of the
/// package is loaded beside it; leaving the showcase shows the title again.
/// </summary>
public sealed class ShowcaseEntry : Component
{
    /// <summary>The object hidden while the showcase is open: the title screen's root.</summary>
    public SceneObject? title;

    private static SceneObject? _hiddenTitle;
    private bool _opening;

    protected override void OnCreated() => Owner.Get<Button>()?.AddClickAction(Open);

    public void Open()
    {
        if (_opening) return;
        _opening = true;
        _hiddenTitle = title;
        title?.SetShown(false);
        SceneHandle? handle = ResourcesManager.LoadSceneAsync("Showcase", SceneLoadMode.Additive);
        if (handle == null)
        {
            TovDebug.LogError("the scene \"Showcase\" is not in the package");
            Close();
        }
    }

    /// <summary>Shows the title screen again (the showcase removes its own objects).</summary>
    public static void Close()
    {
        var title = _hiddenTitle;
        _hiddenTitle = null;
        if (title == null || title.IsDestroyed) return;
        title.SetShown(true);
        title.GetAllInTree<ShowcaseEntry>(includeHidden: true).ForEach(static e => e._opening = false);
    }
}
