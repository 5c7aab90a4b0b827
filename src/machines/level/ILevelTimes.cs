namespace BuildSite.Game.Machines;

/// <summary>The level manager as the machines see it: the active level's time from its level table.</summary>
public interface ILevelTimes
{
    bool IsDestroyed { get; }

    /// <summary>The active level's time in seconds, or null when the table has no entry for it.</summary>
    float? ActiveLevelTime { get; }
}
