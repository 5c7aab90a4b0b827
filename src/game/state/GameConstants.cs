namespace BuildSite.Game;

/// <summary>
/// Game state that the screens hand to each other: the level flags, the index of the level to play and the
/// outside links. Class-level only; the values live for the whole run.
/// </summary>
public static class GameConstants
{
    public static bool isGamePaused = false;
    public static bool islevelCompleted = false;
    public static bool isLevelFailed = false;

    /// <summary>0-based index into the level manager's level table.</summary>
    public static int currentLevel = 1;

    /// <summary>The studio's developer page on the store (main menu, more apps).</summary>
    public static string MORE_APPS_URL = "https://play.google.com/store/apps/developer?id=BuildSite+Studio";

    /// <summary>The game's own store page (main menu, rate us).</summary>
    public static string RATE_US_LINK = "https://play.google.com/store/apps/details?id=com.buildsite.construction";

    /// <summary>The privacy policy (main menu and terms screen).</summary>
    public static string POLICY_LINK = "https://buildsite-studio.github.io/privacy-policy/";

    /// <summary>Back to the values of a fresh start; tests and a new run use it.</summary>
    public static void ResetToStartValues()
    {
        isGamePaused = false;
        islevelCompleted = false;
        isLevelFailed = false;
        currentLevel = 1;
    }
}
