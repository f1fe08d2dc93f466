using System.Threading.Tasks;
using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The game's first screen, made from the package's "Launch" template: shows what the version document said,
/// switches the launcher's language, and starts the battle. It appears once its background picture is loaded:
/// until then the patch window stays on screen, so the player never sees a half-drawn title.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>Package key of the background picture.</summary>
    public string Background = "title_bg";

    private TextLabel? _version;
    private TextLabel? _languageLabel;
    private TextLabel? _startLabel;
    private TextLabel? _servicesLabel;
    private TextLabel? _tagline;
    private SceneObject? _panel;
    private bool _entering;

    protected override void OnCreated()
    {
        _version = Owner.FindChild("Panel/Version")?.Get<TextLabel>();
        _languageLabel = Owner.FindChild("Panel/LanguageButton/Label")?.Get<TextLabel>();
        _startLabel = Owner.FindChild("Panel/EnterButton/Label")?.Get<TextLabel>();
        _servicesLabel = Owner.FindChild("Panel/ServicesButton/Label")?.Get<TextLabel>();
        _tagline = Owner.FindChild("Panel/Tagline")?.Get<TextLabel>();
        Owner.FindChild("Panel/LanguageButton")?.Get<Button>()?.AddClickAction(NextLanguage);
        Owner.FindChild("Panel/EnterButton")?.Get<Button>()?.AddClickAction(EnterBattle);

        VersionData data = HotFixBridge.mVersionData;
        if (_version != null)
            _version.Text = "version " + data.version + "   resVer " + data.resVer;
        ShowTexts();
        AppearWhenReady(data).Forget();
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
        TovDebug.Log("Title screen shown: version " + data.version + ", resVer " + data.resVer);
    }

    protected override void OnUpdate()
    {
        if (_entering || _panel is not { IsShownInTree: true }) return;
        if (GameKeys.EnterPressed) EnterBattle();
        else if (GameKeys.Pressed(GameKeys.S)) Owner.FindChild("Panel/ServicesButton")?.Get<ShowcaseEntry>()?.Open();
    }

    /// <summary>Cycles the launcher's language: simplified Chinese, traditional Chinese, English.</summary>
    public void NextLanguage()
    {
        HotFixBridge.Language = HotFixBridge.Language switch
        {
            Language.ZH_CHS => Language.ZH_CHT,
            Language.ZH_CHT => Language.EN_US,
            _ => Language.ZH_CHS,
        };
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

    private void ShowTexts()
    {
        if (_languageLabel != null) _languageLabel.Text = LanguageName(HotFixBridge.Language);
        if (_startLabel != null) _startLabel.Text = "<b>" + StartText(HotFixBridge.Language) + "</b>";
        if (_servicesLabel != null) _servicesLabel.Text = ServicesText(HotFixBridge.Language);
        if (_tagline != null) _tagline.Text = TaglineText(HotFixBridge.Language);
    }

    /// <summary>The start button's caption in each language.</summary>
    public static string StartText(Language language) => language switch
    {
        Language.ZH_CHT => "開始戰鬥",
        Language.EN_US => "Start battle",
        _ => "开始战斗",
    };

    /// <summary>The services button's caption in each language.</summary>
    public static string ServicesText(Language language) => language switch
    {
        Language.ZH_CHT => "遊戲服務",
        Language.EN_US => "Game services",
        _ => "游戏服务",
    };

    private static string TaglineText(Language language) => language switch
    {
        Language.ZH_CHT => "一位英雄，一個對手，一局一局來",
        Language.EN_US => "One hero, one rival, one round at a time",
        _ => "一位英雄，一个对手，一局一局来",
    };

    private static string LanguageName(Language language) => language switch
    {
        Language.ZH_CHT => "繁體中文",
        Language.EN_US => "English",
        _ => "简体中文",
    };
}
