using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class GuidanceTests
{
    /// <summary>A yard with a wall between the arrow and the target, and the arrow at the south end.</summary>
    private static (MachineWorld W, DirectionArrow Arrow, SceneObject Target) Yard()
    {
        var w = new MachineWorld(navigation: true);
        w.Ground();
        w.Make("Wall", new Vector3(-4, 1, 0), build: o => Add<BoxCollider>(o, c => c.size = new Vector3(20, 2, 1)));
        var target = w.Make("Target", new Vector3(0, 0, 10));
        DirectionArrow arrow = null!;
        w.Make("Arrow", new Vector3(0, 2, -10), build: o => arrow = Add<DirectionArrow>(o, a => { a.target = target.Transform; a.followPlayerVehicle = false; }));
        return (w, arrow, target);
    }

    [Fact]
    public void The_arrow_points_level_along_the_first_leg_of_the_way_round_the_wall()
    {
        var (w, arrow, _) = Yard();
        using var __ = w;
        w.Frames(2);
        var f = arrow.Transform.Forward;
        Assert.Equal(0f, f.Y, 3);
        Assert.True(f.X > 0.2f, $"the way round the wall's east end starts east-north-east, the arrow points {f}");
        Assert.Same(arrow, DirectionArrow.arrow);
    }

    [Fact]
    public void With_no_way_the_arrow_keeps_pointing_where_it_pointed()
    {
        var (w, arrow, target) = Yard();
        using var __ = w;
        w.Frames(2);
        var before = arrow.Transform.Rotation;
        target.Transform.Position = new Vector3(0, 0, 500);
        w.Frames(3);
        Assert.Equal(before, arrow.Transform.Rotation);
    }

    [Fact]
    public void The_arrow_moves_on_to_the_next_target_still_there_once_its_target_goes()
    {
        var (w, arrow, target) = Yard();
        using var __ = w;
        var east = w.Make("East", new Vector3(12, 0, -10));
        var west = w.Make("West", new Vector3(-12, 0, -10));
        arrow.nextTargets = [target.Transform, east.Transform, west.Transform];
        w.Frames(2);
        target.SetActive(false);
        east.SetActive(false);
        w.Frames(2);
        Assert.Same(west.Transform, arrow.target);
        Assert.True(arrow.Transform.Forward.X < -0.9f);
    }
}
