using System.Numerics;
using BuildSite.Engine.Navigation;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Path queries over the grid baked from static colliders.</summary>
public class NavigationTests
{
    private static (PhysicsFixture f, GridNavigationMesh nav) Level(bool wall = true, bool closed = false)
    {
        var f = new PhysicsFixture();
        f.Ground(30f);
        if (wall)
        {
            // A wall across the middle with a gap at +x (none when closed).
            var w = f.World.CreateObject("Wall");
            w.Transform.Position = closed ? new Vector3(0, 1, 0) : new Vector3(-3, 1, 0);
            w.AddComponent<BoxCollider>().size = closed ? new Vector3(30, 2, 1) : new Vector3(24, 2, 1);
        }
        var nav = new GridNavigationMesh(f.World);
        f.World.AddSystem(nav);
        f.World.SetService<INavigationMesh>(nav);
        return (f, nav);
    }

    private static float Length(IReadOnlyList<Vector3> c)
    {
        var l = 0f;
        for (var i = 1; i < c.Count; i++) l += Vector3.Distance(c[i - 1], c[i]);
        return l;
    }

    [Fact]
    public void Open_ground_gives_a_straight_two_corner_path()
    {
        var (_, nav) = Level(wall: false);
        var path = new NavigationPath();
        Assert.True(nav.CalculatePath(new Vector3(-8, 1, -8), new Vector3(8, 1, 8), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(new Vector3(-8, 0, -8).X, path.corners[0].X, 2);
        Assert.Equal(0f, path.corners[0].Y, 2);
        Assert.Equal(8f, path.corners[^1].Z, 2);
        Assert.Equal(NavigationPathStatus.Complete, path.status);
    }

    [Fact]
    public void Path_goes_around_a_wall_through_its_gap()
    {
        var (_, nav) = Level();
        var path = new NavigationPath();
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, -6), new Vector3(-5, 0, 6), NavMesh.AllAreas, path));
        Assert.True(path.CornerCount >= 3, $"expected a turn, got {path.CornerCount} corners");
        // Every leg stays clear of the wall: the path crosses z = 0 only in the gap (x > 9).
        for (var i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            if ((a.Z < 0) != (b.Z < 0))
            {
                var t = -a.Z / (b.Z - a.Z);
                Assert.True(a.X + (b.X - a.X) * t > 9f, $"leg {i} crosses the wall at x {a.X + (b.X - a.X) * t}");
            }
        }
        Assert.True(Length(path.Corners) > 28f, "the detour is much longer than the 12 m straight line");
        Assert.True(path.Corners[1].X > 8f, "the first corner is at the gap: " + string.Join(" ", path.Corners));
    }

    [Fact]
    public void No_path_through_a_closed_wall_gives_no_corners()
    {
        var (_, nav) = Level(closed: true);
        var path = new NavigationPath();
        path.SetCorners([Vector3.One, Vector3.Zero], NavigationPathStatus.Complete);
        Assert.False(nav.CalculatePath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), NavMesh.AllAreas, path));
        Assert.Equal(0, path.CornerCount);
        Assert.Equal(NavigationPathStatus.Invalid, path.status);
    }

    [Fact]
    public void Points_far_off_the_walkable_area_give_no_path()
    {
        var (_, nav) = Level(wall: false);
        var path = new NavigationPath();
        Assert.False(nav.CalculatePath(new Vector3(100, 0, 100), Vector3.Zero, NavMesh.AllAreas, path));
        Assert.False(nav.CalculatePath(Vector3.Zero, new Vector3(float.NaN, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Area_mask_keeps_paths_off_excluded_areas()
    {
        var (f, nav) = Level(wall: false);
        f.World.Find("Ground")!.AddComponent<NavigationArea>().area = 3;
        nav.Rebuild();
        var path = new NavigationPath();
        Assert.False(nav.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), 1 << 0, path));
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), 1 << 3, path));
    }

    [Fact]
    public void Dynamic_bodies_are_not_obstacles()
    {
        var (f, nav) = Level(wall: false);
        f.Box("Crate", new Vector3(0, 0.5f, 0), size: new Vector3(2, 1, 2));
        var path = new NavigationPath();
        Assert.True(nav.CalculatePath(new Vector3(-5, 0, 0), new Vector3(5, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
    }

    [Theory]
    [InlineData(0f, -8f, 2)]   // straight up the ramp
    [InlineData(9f, 12f, 3)]   // from beside the deck: round to the foot of the ramp first
    public void Path_climbs_a_ramp_onto_a_deck_and_not_its_walls(float fromX, float fromZ, int minCorners)
    {
        var (f, nav) = Level(wall: false);
        var ramp = f.World.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0.8f, 0);
        ramp.Transform.EulerAngles = new Vector3(-12, 0, 0);
        ramp.AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 10);
        var deck = f.World.CreateObject("Deck");
        deck.Transform.Position = new Vector3(0, 1.8f, 10.8f);
        deck.AddComponent<BoxCollider>().size = new Vector3(4, 0.5f, 12);
        nav.Rebuild();
        var path = new NavigationPath();

        Assert.True(nav.CalculatePath(new Vector3(fromX, 0, fromZ), new Vector3(0, 2, 12), NavMesh.AllAreas, path));

        Assert.True(path.CornerCount >= minCorners, string.Join(" ", path.Corners));
        Assert.InRange(path.Corners[^1].Y, 1.9f, 2.2f);
        Assert.InRange(path.Corners[0].Y, -0.05f, 0.05f);
        // No leg jumps onto the deck from the side: every corner below the deck top is in front of the ramp's foot or on it.
        foreach (var c in path.Corners.Where(c => c.Y < 0.1f)) Assert.True(c.Z < -3.5f || MathF.Abs(c.X) > 2.5f, $"corner {c}");
    }
}
