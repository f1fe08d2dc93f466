using Engine;
using AssetPackages.Loading;
using AssetPackages.Operations;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// A title-screen button that opens the services showcase: the "Showcase" scene of the package is loaded beside
/// the title, which is hidden once the showcase is in; leaving the showcase shows the title again.
/// </summary>
public sealed class ShowcaseEntry : Component
{
    /// <summary>The object hidden while the showcase is open: the title screen's root.</summary>
    public SceneObject? title;

    private static SceneObject? _hiddenTitle;
    private bool _opening;

    protected override void OnCreated() => Owner.Get<Button>()?.AddClickAction(Open);

    /// <summary>Loads the showcase; the title stays on screen until the showcase is in, then goes in the same frame.</summary>
    public void Open()
    {
        if (_opening) return;
        _opening = true;
        SceneHandle? handle = ResourcesManager.LoadSceneAsync("Showcase", SceneLoadMode.Additive);
        if (handle == null)
        {
            TovDebug.LogError("the scene \"Showcase\" is not in the package");
            _opening = false;
            return;
        }
        handle.Completed += loaded =>
        {
            // Cut short because the player quits: nothing failed, and nothing is left to show.
            if (loaded.Failure == PackageFailure.ShutDown) return;
            if (loaded.Status != OperationStatus.Succeeded)
            {
                TovDebug.LogError("the scene \"Showcase\" could not be loaded: " + loaded.Error);
                _opening = false;
                return;
            }
            _hiddenTitle = title;
            title?.SetShown(false);
            TovDebug.Log("Services shown");
        };
    }

    /// <summary>Shows the title screen again (the showcase removes its own objects).</summary>
    public static void Close()
    {
        var title = _hiddenTitle;
        _hiddenTitle = null;
        if (title == null || title.IsDestroyed) return;
        title.SetShown(true);
        TovDebug.Log("Services closed");
        title.GetAllInTree<ShowcaseEntry>(includeHidden: true).ForEach(static e => e._opening = false);
    }
}
