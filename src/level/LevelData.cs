using BuildSite.Platform;

namespace BuildSite.Game.Level;

/// <summary>One entry of the gameplay scene's level table, filled in the scene.</summary>
public sealed class LevelData
{
    /// <summary>The designer's label; the game does not read it.</summary>
    public string LevelName = "";

    /// <summary>The objective, typed out on the objective panel when the level starts.</summary>
    public string DescriptionMessage = "";

    /// <summary>Where the level's machine is placed; may be empty (the machine stays where the scene put it).</summary>
    public SceneObject? PlayerPos;

    /// <summary>Root of the level's content; only the active level's is switched on.</summary>
    public SceneObject? Level_Data;

    /// <summary>The machine the player operates in this level.</summary>
    public SceneObject? PlayerVehicle;

    /// <summary>Seconds allowed for the level; the level clock loads it.</summary>
    public float LevelTimer;

    /// <summary>Not read by the game: the result screen computes the coins.</summary>
    public float MissionReward;

    /// <summary>Fired as the last step of activation, so a level can switch on its own extra objects.</summary>
    public EventList CustomObjects = new();
}
