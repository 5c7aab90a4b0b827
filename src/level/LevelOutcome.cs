namespace BuildSite.Game.Level;

/// <summary>How a level ended; the first ending of a level is the only one.</summary>
public enum LevelOutcome
{
    /// <summary>Still playing.</summary>
    None,
    Completed,
    Failed,
    /// <summary>Left by home, restart or skip.</summary>
    Left,
}
