namespace BuildSite.App;

public static class ExitCodes
{
    public const int Clean = 0;
    public const int Fatal = 1;
    public const int Usage = 2;
    /// <summary>Another BuildSite holds the preferences store.</summary>
    public const int AlreadyRunning = 3;
    /// <summary>--check found problems in the scene data.</summary>
    public const int BadSceneData = 4;
    /// <summary>A folder the game keeps its files in is a file, can't be made or can't be written.</summary>
    public const int BadDataFolder = 5;
    /// <summary>The automatic player (--bot) did not complete every level.</summary>
    public const int BotIncomplete = 6;
}
