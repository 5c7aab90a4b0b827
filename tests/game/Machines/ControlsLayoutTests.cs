using System.Numerics;
using BuildSite.App.Bot;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using BuildSite.Tests;

namespace BuildSite.Game.Tests.Machines;

// The rows are shared out in three parts that run side by side (see ITheoryPart).
public sealed class ControlsLayoutTestsA : ControlsLayoutTests<PartA>;
public sealed class ControlsLayoutTestsB : ControlsLayoutTests<PartB>;
public sealed class ControlsLayoutTestsC : ControlsLayoutTests<PartC>;

/// <summary>
/// Each level played to its end at every window shape the screen layout test checks: only the machine's own
/// controls are on screen, no control covers another, and the working tool, and a target while the tool works at
/// it, are in view and never under a control.
/// </summary>
public abstract class ControlsLayoutTests<TPart> where TPart : ITheoryPart
{
    private const string Crane = "Upper/BoomBase/Boom2Mount/Boom2/Tip/Hanger/Hook";

    // The machine's working tool, and the level's targets.
    private static readonly (string Tool, string[] Targets)[] Work =
    [
        ("DrillArm/Bit", ["Tasks/DrillerStone1", "Tasks/DrillerStone2", "Tasks/DrillerStone3", "Site/ParkingBay/FinalParking"]),
        ("Boom/Head/Tool", ["Tasks/Boulder1", "Tasks/Boulder2", "Tasks/Boulder3"]),
        (Crane, ["Tasks/Pallet", "Tasks/DropPad"]),
        (Crane, ["Tasks/BridgeSection", "Tasks/BridgeGap"]),
        ("Mast/Top/JibMount/Jib/Trolley/Hook", ["Tasks/Slab1", "Tasks/Slab2", "Tasks/Pad1", "Tasks/Pad2"]),
        ("Upper/Boom/Stick/Bucket", ["Tasks/DigZone", "Tasks/DumpZone"]),
        ("ChuteMount/ChuteArm/Segment", ["Tasks/PourZone"]),
        ("", ["Tasks/Marker1", "Tasks/Marker2", "Tasks/Marker3", "Tasks/Marker4", "Tasks/Marker5", "Tasks/Marker6", "Tasks/Marker7", "Tasks/Marker8"]),
    ];

    /// <summary>How near the tool a target is being worked on, metres.</summary>
    private const float AtWork = 4f;

    public static IEnumerable<ITheoryDataRow> LevelsAndWindows() => TheoryParts.Of<TPart>(AllLevelsAndWindows());

    private static TheoryData<int, int, int> AllLevelsAndWindows()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var row in Screens.LayoutCases.Windows())
        {
            var (scene, width, height) = row.Data;
            if (scene != "GamePLAY") continue;
            for (var level = 0; level < 8; level++) data.Add(level, width, height);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void The_controls_keep_clear_of_each_other_and_of_the_work(int level, int width, int height)
    {
        using var run = new GameplayRun(level);
        var screen = new ScreenInfo(width, height);
        run.World.ReplaceService(screen);
        var problems = new SortedSet<string>(StringComparer.Ordinal);
        var checks = 0;
        double? started = null;
        for (var frame = 0; frame < 200_000 && run.Outcome == LevelOutcome.None; frame++)
        {
            run.Driver.Update();
            run.Runner.Frame(run.FrameTime);
            if (UINController.instance?.ObjectivePanel is not { ActiveSelf: false }) continue;
            started ??= run.World.Clock.Time;
            if (run.World.Clock.Time - started > run.LevelTime) break;
            if (frame % 10 != 0) continue;
            Check(run, level, screen, problems);
            checks++;
        }
        Assert.Equal(LevelOutcome.Completed, run.Outcome);
        Assert.True(checks > 20, $"only {checks} looks at the screen");
        Assert.Empty(problems);
    }

    private static void Check(GameplayRun run, int level, ScreenInfo screen, SortedSet<string> problems)
    {
        var world = run.World;
        var ui = world.RequireService<UiSystem>();
        var levelRoot = Level_Manager.Instance!.ActiveLevel!.Level_Data!;
        var machine = Level_Manager.Instance.ActiveLevel.PlayerVehicle!;
        var levelControls = levelRoot.FindChild("Controls/Panel");
        var pedals = world.Find("VehicleControls/Pedals");

        // The controls on screen: the hold buttons, lever and its captions of the level, and the pedals.
        var controls = ui.Nodes
            .Where(n => n.Object.ActiveInHierarchy && n.Object.Parent is { } p && (ReferenceEquals(p, levelControls) || ReferenceEquals(p, pedals)))
            .ToList();
        var drives = machine.GetComponent<PlayerVehicle>()!.CanDrive;
        if (!drives && controls.Any(n => ReferenceEquals(n.Object.Parent, pedals))) problems.Add("pedals shown for a machine that does not drive");
        if (drives && !controls.Any(n => ReferenceEquals(n.Object.Parent, pedals))) problems.Add("no pedals for a machine that drives");
        foreach (var n in ui.Nodes)
            if (n.Object.GetComponent<Selectable>() is { IsActiveAndEnabled: true } && n.Object.Path.StartsWith("Levels/", StringComparison.Ordinal)
                && !n.Object.Path.StartsWith(levelRoot.Path + "/", StringComparison.Ordinal))
                problems.Add($"{n.Object.Path} of another level is on screen");

        for (var i = 0; i < controls.Count; i++)
        {
            var a = controls[i].Rect;
            if (a.X < 0 || a.Y < 0 || a.XMax > screen.Width || a.YMax > screen.Height) problems.Add($"{controls[i].Object.Name} runs off the window");
            for (var j = i + 1; j < controls.Count; j++)
                if (Overlap(a, controls[j].Rect)) problems.Add($"{controls[i].Object.Name} overlaps {controls[j].Object.Name}");
        }

        var camera = world.FindObjectOfType<Camera>()!;
        var (toolPath, targets) = Work[level];
        var tool = toolPath.Length == 0 ? machine : machine.FindChild(toolPath)!;
        See(tool.Transform.Position, "the tool");
        foreach (var path in targets)
        {
            var target = levelRoot.FindChild(path)!;
            if (target.ActiveInHierarchy && !Done(path) && LevelDriver.Flat(target.Transform.Position, tool.Transform.Position) < AtWork) See(target.Transform.Position, path);
        }

        void See(Vector3 at, string what)
        {
            var p = camera.WorldToScreenPoint(at, screen);
            var point = new Vector2(p.X, p.Y);
            if (p.Z <= 0 || !new Rect(0, 0, screen.Width, screen.Height).Contains(point)) problems.Add($"{what} out of view");
            else
                foreach (var n in controls)
                    if (n.Rect.Contains(point)) problems.Add($"{what} under {n.Object.Name}");
        }
    }

    // A drilled ice block stays where it stood; the truck goes on past it.
    private static bool Done(string target) => target switch
    {
        "Tasks/DrillerStone1" => Driller.first,
        "Tasks/DrillerStone2" => Driller.second,
        "Tasks/DrillerStone3" => Driller.third,
        _ => false,
    };

    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
