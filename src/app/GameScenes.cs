using BuildSite.Game.Level;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>What the command line needs to know of the game's scenes.</summary>
public static class GameScenes
{
    public const string GamePlay = "GamePLAY";

    /// <summary>Entries of the loaded gameplay scene's level table (0 when no level manager is loaded).</summary>
    public static int LevelCount(World world) =>
        world.FindObjectOfType<Level_Manager>(includeInactive: true)?.ref_LevelData.Length ?? 0;
}
