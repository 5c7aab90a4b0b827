namespace BuildSite.App.Bot;

/// <summary>The driver of each level, by its index in the level table.</summary>
public static class LevelDrivers
{
    public const int Count = 8;

    public static LevelDriver For(int levelIndex) => levelIndex switch
    {
        0 => new DrillTheIceDriver(),
        1 => new BreakTheBouldersDriver(),
        2 => new LiftTheLoadDriver(),
        3 => new SetTheBridgeDriver(),
        4 => new TowerCraneDriver(),
        5 => new DigTheTrenchDriver(),
        6 => new PourTheConcreteDriver(),
        7 => new RollTheRoadDriver(),
        _ => throw new ArgumentOutOfRangeException(nameof(levelIndex), levelIndex, $"there are {Count} levels"),
    };
}
