using Engine;
using Engine.UI;

namespace SampleGame;

/// <summary>
/// The game's first screen, made from the package's "Launch" template: shows what the version document said,
/// switches the launcher's language, and enters the battle scene.
/// </summary>
public sealed class TitleScreen : Component
{
    /// <summary>Package key of the background picture.</summary>
    public string Background = "title_bg";

    TextLabel? _version;
    TextLabel? _languageLabel;
    TextLabel? _enterLabel;
    TextLabel? _notice;
    bool _entering;

    protected override void OnCreated()
    {
        _version = Owner.FindChild("Panel/Version")?.Get<TextLabel>();
        _languageLabel = Owner.FindChild("Panel/LanguageButton/Label")?.Get<TextLabel>();
        _enterLabel = Owner.FindChild("Panel/EnterButton/Label")?.Get<TextLabel>();
        _notice = Owner.FindChild("Panel/Notice")?.Get<TextLabel>();
        Owner.FindChild("Panel/LanguageButton")?.Get<Button>()?.AddClickAction(NextLanguage);
        Owner.FindChild("Panel/EnterButton")?.Get<Button>()?.AddClickAction(EnterBattle);

        // The patch window has done its work; the game decides when it goes.
        PatchWindow.Instance?.Owner.SetShown(false);

        VersionData data = HotFixBridge.mVersionData;
        if (_version != null)
            _version.Text = "version " + data.version + "   resVer " + data.resVer;
        ShowTexts();
        PackageTextures.Show(Owner.FindChild("Background")?.Get<Image>(), Background).Forget();
        TovDebug.Log("Title screen shown: version " + data.version + ", resVer " + data.resVer);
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

    void ShowTexts()
    {
        if (_languageLabel != null) _languageLabel.Text = LanguageName(HotFixBridge.Language);
        if (_enterLabel != null) _enterLabel.Text = HotFixBridge.GetLanguageMsgById(16);
        // The launcher's texts in the current language: "Prompt" over the battle's name, "Confirm" on the button.
        if (_notice != null) _notice.Text = "<b>" + HotFixBridge.GetLanguageMsgById(17) + "</b>\nBattleSimulator";
    }

    static string LanguageName(Language language) => language switch
    {
        Language.ZH_CHT => "繁體中文",
        Language.EN_US => "English",
        _ => "简体中文",
    };
}
