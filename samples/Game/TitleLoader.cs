using Engine;

namespace SampleGame;

/// <summary>The scene "Title": puts the package's "Launch" template, the title screen, back on screen.</summary>
public sealed class TitleLoader : Component
{
    public const string SceneName = "Title";

    protected override void OnCreated() => ResourcesManager.LoadAsyncAndInstantiate<SceneTemplate>("Launch", false).Forget();
}
