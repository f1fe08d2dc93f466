using System;
using Engine;

namespace SampleGame;

/// <summary>What the game keeps between runs, in the stored settings: the chosen language and the best score.</summary>
public static class GameSave
{
    public const string LanguageKey = "GameLanguage";
    public const string BestScoreKey = "BestScore";

    /// <summary>Puts the language chosen in an earlier run back in place (the launcher's default when none was chosen).</summary>
    public static void RestoreLanguage()
    {
        if (Enum.TryParse(LocalSave.GetString(LanguageKey), out Language language) && Enum.IsDefined(language))
            HotFixBridge.Language = language;
    }

    /// <summary>Switches the language and keeps the choice for the next runs.</summary>
    public static void ChooseLanguage(Language language)
    {
        HotFixBridge.Language = language;
        LocalSave.SetString(LanguageKey, language.ToString());
        LocalSave.Save();
    }

    public static int BestScore => Math.Max(LocalSave.GetInt(BestScoreKey), 0);

    /// <summary>Keeps <paramref name="score"/> as the best score when it beats it; true when it did.</summary>
    public static bool OfferScore(int score)
    {
        if (score <= BestScore) return false;
        LocalSave.SetInt(BestScoreKey, score);
        LocalSave.Save();
        return true;
    }
}
