using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>The kinematic switch: kinematic bodies follow their transform and push; dynamic ones fall and write theirs.</summary>
[Collection(ProcessWideState.Name)]
public class KinematicTests
{
    [Fact]
    public void Kinematic_body_hangs_still_and_falls_once_switched_to_dynamic()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var stone = f.Box("Stone", new Vector3(0, 5, 0), kinematic: true);
        f.Steps(50);
        Assert.Equal(5f, stone.Transform.Position.Y, 3);

        stone.GetComponent<Rigidbody>()!.IsKinematic = false;
        f.Steps(150);
        Assert.InRange(stone.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Direct_field_write_switches_too()
    {
        var f = new PhysicsFixture();
        var stone = f.Box("Stone", new Vector3(0, 5, 0));
        f.Steps(10);
        Assert.True(stone.Transform.Position.Y < 5f);
        stone.GetComponent<Rigidbody>()!.isKinematic = true;
        f.Steps(1);
        var y = stone.Transform.Position.Y;
        f.Steps(20);
        Assert.Equal(y, stone.Transform.Position.Y, 4);
    }

    [Fact]
    public void Kinematic_body_moved_by_its_transform_pushes_a_dynamic_box()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var pusher = f.Box("Blade", new Vector3(-3, 0.5f, 0), kinematic: true, size: new Vector3(0.5f, 1, 3));
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 0));
        f.Steps(20);
        for (var i = 0; i < 150; i++)
        {
            pusher.Transform.Position += new Vector3(0.04f, 0, 0);
            f.Steps(1);
        }
        Assert.True(crate.Transform.Position.X > 2.0f, $"the crate should have been pushed, it is at {crate.Transform.Position.X}");
        Assert.Equal(-3f + 150 * 0.04f, pusher.Transform.Position.X, 3);
    }

    [Fact]
    public void Kinematic_body_given_a_velocity_moves_and_writes_its_transform()
    {
        var f = new PhysicsFixture();
        var cart = f.Box("Cart", Vector3.Zero, kinematic: true);
        f.Steps(1);
        cart.GetComponent<Rigidbody>()!.Velocity = new Vector3(1, 0, 0);
        f.Steps(50);
        Assert.Equal(1f, cart.Transform.Position.X, 2);
    }

    [Fact]
    public void Dynamic_body_teleported_by_code_continues_from_there()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0));
        f.Steps(20);
        var spawn = f.World.CreateObject("Spawn");
        spawn.Transform.Position = new Vector3(10, 0.5f, 3);
        box.Transform.SetParent(spawn.Transform, Vector3.Zero, Quaternion.Identity);
        f.Steps(20);
        Assert.Equal(10f, box.Transform.Position.X, 2);
        Assert.Equal(3f, box.Transform.Position.Z, 2);
        Assert.Equal(Vector3.Zero.X, box.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void Static_collider_put_under_a_moving_body_moves_with_it_as_part_of_it()
    {
        var f = new PhysicsFixture();
        var hook = f.Box("Hook", new Vector3(0, 5, 0), kinematic: true);
        var load = f.World.CreateObject("Load");
        load.Transform.Position = new Vector3(0, 3, 0);
        load.AddComponent<BoxCollider>();
        f.Steps(2);
        load.Transform.SetParent(hook.Transform, keepWorldPose: true);
        f.Steps(2);
        hook.GetComponent<Rigidbody>()!.Velocity = new Vector3(2, 0, 0);
        f.Steps(50);
        Assert.Equal(2f, hook.Transform.Position.X, 1);
        Assert.True(f.Physics.Raycast(new Vector3(2, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Hook", hit.Object.Name);
        Assert.True(f.Physics.Raycast(new Vector3(2, 4, 0), -Vector3.UnitY, 20f, out hit));
        Assert.Equal("Load", hit.Object.Name);
        Assert.Same(hook.GetComponent<Rigidbody>(), load.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void A_pose_that_is_not_a_number_is_refused_with_an_error_and_the_world_goes_on()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var f = new PhysicsFixture();
            f.Ground();
            var bad = f.Box("Bad", new Vector3(0, 3, 0), kinematic: true);
            var crate = f.Box("Crate", new Vector3(3, 2, 0));
            f.Steps(2);
            bad.Transform.Position = new Vector3(float.NaN, 0, 0);
            f.Steps(100);
            Assert.Equal(1, log.Lines.Count(l => l.Message.Contains("\"Bad\" has a pose that is not a number")));
            Assert.InRange(crate.Transform.Position.Y, 0.44f, 0.56f);
            Assert.True(f.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
            Assert.Equal("Bad", hit.Object.Name); // still where it was
        }
        finally { Log.RemoveSink(log); }
    }
}
