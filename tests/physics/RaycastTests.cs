/*
 * Casts rays into a small scene and checks which collider each one reports, how far away it is and
 * where it was struck. Scene builds a fresh world for each test, so no test sees bodies that
 * another has moved. Most rays start at y 10 and point straight down, so the expected distance is
 * 10 minus the height of the surface hit.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

public class RaycastTests
{
    private static (PhysicsFixture, SceneObject ground, SceneObject box, SceneObject zone) Scene()
    {
        // The ground's top is at y 0, the crate spans y 0 to 1 and the zone y 2.5 to 3.5, so a ray
        // down at x 0 meets zone, crate and ground in that order.
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0), kinematic: true);
        var zone = f.Trigger("Zone", new Vector3(0, 3, 0), new Vector3(2, 1, 2));
        return (f, ground, box, zone);
    }

    [Theory]
    [InlineData(0f, false, "Crate", 9f)]   // down onto the crate's top at y 1
    [InlineData(5f, false, "Ground", 10f)] // beside the crate, onto the ground at y 0
    [InlineData(0f, true, "Zone", 6.5f)]   // triggers count only when asked
    public void Ray_down_hits_the_nearest_collider(float x, bool hitTriggers, string expected, float distance)
    {
        var (f, _, _, _) = Scene();
        var hitAny = f.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 50f, out var hit, hitTriggers);
        Assert.True(hitAny);
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 2);
        Assert.Equal(10 - distance, hit.Point.Y, 2);
        if (expected != "Zone") Assert.True(hit.Normal.Y > 0.99f);
    }

    [Fact]
    public void Ray_skips_the_ignored_body_and_misses_past_its_length()
    {
        var (f, _, box, _) = Scene();
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 50f, out var hit, new RaycastOptions { IgnoreBody = rb }));
        Assert.Equal("Ground", hit.Object.Name);
        // From y 10 a length of 5 ends at y 5, above even the zone's top at 3.5.
        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5f, out _));
        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), Vector3.UnitY, 50f, out _));
        // A zero direction counts as a miss rather than an error.
        Assert.False(f.Physics.Raycast(new Vector3(0, 10, 0), Vector3.Zero, 50f, out _));
    }

    [Fact]
    public void Ray_follows_a_body_after_it_moved()
    {
        var (f, _, box, _) = Scene();
        box.Transform.Position = new Vector3(8, 0.5f, 0);
        // The step lets the physics world take over the position written to the transform before
        // the ray is cast.
        f.Steps(1);
        Assert.True(f.Physics.Raycast(new Vector3(8, 10, 0), -Vector3.UnitY, 50f, out var hit));
        Assert.Equal("Crate", hit.Object.Name);
    }
}
