using System.Threading.Tasks;
using Engine;
using Engine.Audio;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The game's first screen, made from the package's "Launch" template: shows what the version document said and
/// the best score, switches the language (kept for the next runs), and starts the battle. It appears once its
/// background picture is loaded: until then the screen before it stays, so the player never sees a half-drawn
/// title. Enter starts the battle, S opens the services.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>Package key of the background picture.</summary>
    public string Background = "title_bg";

    private TextLabel? _version;
    private TextLabel? _best;
    private SceneObject? _panel;
    private bool _entering;

    protected override void OnCreated()
    {
        GameSave.RestoreLanguage();
        _version = Owner.FindChild("Panel/Version")?.Get<TextLabel>();
        _best = Owner.FindChild("Panel/Best")?.Get<TextLabel>();
        Owner.FindChild("Panel/LanguageButton")?.Get<Button>()?.AddClickAction(NextLanguage);
        Owner.FindChild("Panel/EnterButton")?.Get<Button>()?.AddClickAction(EnterBattle);
        ShowTexts();
        AppearWhenReady(HotFixBridge.mVersionData).Forget();
    }

    protected override void OnUpdate()
    {
        if (_entering || _panel is not { IsShownInTree: true }) return;
        if (GameKeys.EnterPressed) EnterBattle();
        else if (GameKeys.Pressed(GameKeys.S)) Owner.FindChild("Panel/ServicesButton")?.Get<ShowcaseEntry>()?.Open();
    }

    /// <summary>Shows the screen and takes the patch window away in the same frame, once the picture is in.</summary>
    private async Task AppearWhenReady(VersionData data)
    {
        SceneObject? background = Owner.FindChild("Background");
        SceneObject? panel = _panel = Owner.FindChild("Panel");
        background?.SetShown(false);
        panel?.SetShown(false);
        bool pictured = await PackageTextures.Show(background?.Get<Image>(), Background);
        if (IsDestroyed) return;
        background?.SetShown(pictured);
        panel?.SetShown(true);
        // The patch window has done its work; the game decides when it goes.
        if (PatchWindow.Instance is { IsDestroyed: false } window) window.Owner.SetShown(false);
        // The tune goes on into the battle and back.
        GameAudio.PlayMusic(GameSounds.Music, 0.6f);
        TovDebug.Log("Title screen shown: version " + data.version + ", resVer " + data.resVer);
    }

    /// <summary>Cycles the language: simplified Chinese, traditional Chinese, English; the choice is kept.</summary>
    public void NextLanguage()
    {
        GameSave.ChooseLanguage(HotFixBridge.Language switch
        {
            Language.ZH_CHS => Language.ZH_CHT,
            Language.ZH_CHT => Language.EN_US,
            _ => Language.ZH_CHS,
        });
        ShowTexts();
        TovDebug.Log("Language: " + HotFixBridge.Language);
    }

    /// <summary>Enters the battle scene; the title screen goes with the scene it belongs to.</summary>
    public void EnterBattle()
    {
        if (_entering) return;
        _entering = true;
        TovDebug.Log("Entering BattleSimulator");
        HotFixBridge.LoadGame("BattleSimulator").Forget();
    }

    /// <summary>The texts that are not a label's fixed key (those follow the language by themselves).</summary>
    private void ShowTexts()
    {
        VersionData data = HotFixBridge.mVersionData;
        if (_version != null) _version.Text = GameText.Format("title.version", data.version, data.resVer);
        if (_best != null) _best.Text = GameSave.BestScore > 0 ? GameText.Format("title.best", GameSave.BestScore) : "";
    }
}
