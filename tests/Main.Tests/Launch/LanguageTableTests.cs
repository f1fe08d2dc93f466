/*
 * Checks the launcher's text lookup, which takes an id and reads the language from
 * HotFixBridge.Language, so the language has to be set before the call.
 */
using Engine;
namespace Main_Tests.Launch;

public sealed class LanguageTableTests : IDisposable
{
    // The launch settings these tests change are this player's.
    private readonly EnginePlayer _player = new(new PlayerOptions(), HeadlessBackend.Unpaced());

    public void Dispose() => _player.Dispose();

    /// <summary>
    /// Ids 19 and 20 mark the upper edge of the table, and ids outside it give an error text
    /// instead of throwing. An undefined language such as 7 falls back to simplified Chinese.
    /// Placeholders like {0} come back unfilled for the caller to format.
    /// </summary>
    [Theory]
    [InlineData(Language.ZH_CHS, 1, "初始化资源包出错！")]
    [InlineData(Language.EN_US, 1, "Failed to initialize package !")]
    [InlineData(Language.ZH_CHT, 0, "游戏初始化中！！！")]
    [InlineData((Language)7, 1, "初始化资源包出错！")]
    [InlineData(Language.ZH_CHS, 19, "取消")]
    [InlineData(Language.ZH_CHT, 19, "取消")]
    [InlineData(Language.EN_US, 19, "Cancel")]
    [InlineData(Language.ZH_CHT, 4, "補充文件失敗了，請檢測您的網路設置。")]
    [InlineData(Language.EN_US, 11, "Start the game!")]
    [InlineData(Language.EN_US, 2, "Found update patch files, Total count {0} Total szie {1}MB.")]
    [InlineData(Language.ZH_CHS, -1, "Error LanguageResId:-1!")]
    [InlineData(Language.EN_US, -3, "Error LanguageResId:-3!")]
    [InlineData(Language.ZH_CHS, 20, "Error LanguageResId:20!")]
    [InlineData(Language.EN_US, int.MaxValue, "Error LanguageResId:2147483647!")]
    public void TextByIdAndLanguage(Language language, int id, string expected)
    {
        HotFixBridge.Language = language;
        Assert.Equal(expected, HotFixBridge.GetLanguageMsgById(id));
    }
}
