namespace BuildSite.Game.State;

/// <summary>
/// Game state that the screens hand to each other: the level flags, the index of the level to play and the
/// outside links. Class-level names over the world's own values (its <see cref="GameState"/>); they live as long as the world.
/// </summary>
public static class GameConstants
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public bool isGamePaused = false;
        public bool islevelCompleted = false;
        public bool isLevelFailed = false;
        public int currentLevel = 1;
        public string MORE_APPS_URL = "https://play.google.com/store/apps/developer?id=BuildSite+Studio";
        public string RATE_US_LINK = "https://play.google.com/store/apps/details?id=com.buildsite.construction";
        public string POLICY_LINK = "https://buildsite-studio.github.io/privacy-policy/";
    }

    private static ClassState Own => GameState.Current.GameConstants;

    public static bool isGamePaused { get => Own.isGamePaused; set => Own.isGamePaused = value; }
    public static bool islevelCompleted { get => Own.islevelCompleted; set => Own.islevelCompleted = value; }
    public static bool isLevelFailed { get => Own.isLevelFailed; set => Own.isLevelFailed = value; }

    /// <summary>0-based index into the level manager's level table.</summary>
    public static int currentLevel { get => Own.currentLevel; set => Own.currentLevel = value; }

    /// <summary>The studio's developer page on the store (main menu, more apps).</summary>
    public static string MORE_APPS_URL { get => Own.MORE_APPS_URL; set => Own.MORE_APPS_URL = value; }

    /// <summary>The game's own store page (main menu, rate us).</summary>
    public static string RATE_US_LINK { get => Own.RATE_US_LINK; set => Own.RATE_US_LINK = value; }

    /// <summary>The privacy policy (main menu and terms screen).</summary>
    public static string POLICY_LINK { get => Own.POLICY_LINK; set => Own.POLICY_LINK = value; }

    /// <summary>Back to the values of a fresh start; tests and a new run use it.</summary>
    public static void ResetToStartValues()
    {
        isGamePaused = false;
        islevelCompleted = false;
        isLevelFailed = false;
        currentLevel = 1;
    }
}
