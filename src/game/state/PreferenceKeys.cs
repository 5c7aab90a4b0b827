namespace BuildSite.Game.State;

/// <summary>Every key the game keeps in the preferences store, with the default its readers pass.</summary>
public static class PreferenceKeys
{
    public const string Coins = "Coins";                       // int, default 0
    public const string UnlockedLevelIndex = "unlockedLevels"; // int, default 0: highest unlocked level index
    public const string House = "House";                       // int, default 0: main game mode unlocked
    public const string Party = "Party";                       // int, default 0: party mode unlocked
    public const string IsRateUsDone = "isRateUsDone";         // int, written only
    public const string CompleteCount = "CompleteCount";       // int, written only (0 when a level fails)
    public const string LevelId = "LevelId";                   // int, default 1, never written
    public const string DrillerUnlockedLevels = "UnlockedLevels"; // int, default 1: not the same key as "unlockedLevels"
    public const string CallRU = "CallRU";                     // int, default 0
    public const string RateUs = "RateUs";                     // int, default 0, never written
    public const string TermsShown = "TermsShown";             // int, default 0
    public const string Concent = "Concent";                   // int, default 0
    public const string CurrentSession = "currentSession";     // int, default 0
    public const string IsGameFistSession = "isGameFistSession"; // int, presence only
    public const string FirstSessionAd = "FirstSessionAd";     // int, presence only
}
