using BuildSite.Game.State;

namespace BuildSite.Game.Machines;

/// <summary>
/// The level the machines play in: the in-level UI that ends it and the level manager that knows its time. The
/// level's own class-level registrations (<c>UINController.instance</c>, <c>Level_Manager.Instance</c>) are these,
/// so the machines reach the same components without naming the layer above them.
/// </summary>
public static class LevelPlay
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public ILevelEnd? ui;
        public ILevelTimes? manager;
    }

    private static ClassState Own => GameState.Current.LevelPlay;

    /// <summary>The registered in-level UI, live or not.</summary>
    public static ILevelEnd? Ui { get => Own.ui; set => Own.ui = value; }

    /// <summary>The registered level manager, live or not (the last one stays after its scene is gone).</summary>
    public static ILevelTimes? Manager { get => Own.manager; set => Own.manager = value; }
}
