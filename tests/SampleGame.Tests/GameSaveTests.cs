/*
 * Tests that a chosen language outlives the player that stored it, and that the game's texts are
 * complete in three languages. The first test stores a choice under one player, then opens further
 * players on the same temporary folder and restores from it. The second walks the text keys and
 * compares their translations.
 */
using Engine;
using SampleGame;

namespace SampleGame_Tests;

public sealed class GameSaveTests
{
    [Fact]
    public void TheChosenLanguageIsBackAfterARestart_AStoredValueThatIsNoLanguageIsIgnored()
    {
        using var data = new TempFolder();
        using (var first = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced()))
        {
            StoredSettings.UseFolder(data.Path);
            GameSave.ChooseLanguage(Language.EN_US);
        }
        // The EN_US row has to come first: it reads what the first player stored, and the later
        // rows overwrite that value.
        foreach (var (stored, expected) in new[] { ("EN_US", Language.EN_US), ("ZH_CHT", Language.ZH_CHT), ("Klingon", Language.ZH_CHS), ("7", Language.ZH_CHS) })
        {
            using var next = new EnginePlayer(new PlayerOptions(), HeadlessBackend.Unpaced());
            StoredSettings.UseFolder(data.Path);
            if (stored != "EN_US") LocalSave.SetString(GameSave.LanguageKey, stored);
            Assert.Equal(Language.ZH_CHS, HotFixBridge.Language);
            GameSave.RestoreLanguage();
            Assert.Equal(expected, HotFixBridge.Language);
        }
    }

    [Fact]
    public void EveryTextHasItsThreeLanguages()
    {
        foreach (string key in GameText.Keys)
        {
            var (chs, cht, en) = GameText.All(key);
            Assert.True(chs.Length > 0 && cht.Length > 0 && en.Length > 0, key);
            Assert.DoesNotMatch("[\u4e00-\u9fff]", en);
            // Placeholders are the same in each language.
            string Marks(string t) => string.Concat(System.Text.RegularExpressions.Regex.Matches(t, @"\{\d\}").Select(m => m.Value).Order());
            // Marks sorts what it finds, so word order may differ: "{1} of {0}" and "{0}: {1}"
            // both give "{0}{1}".
            Assert.True(Marks(chs) == Marks(cht) && Marks(chs) == Marks(en), key);
        }
    }
}
