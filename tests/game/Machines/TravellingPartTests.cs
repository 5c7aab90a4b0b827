using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class TravellingPartTests
{
    [Fact]
    public void A_part_placed_above_its_top_snaps_to_it_and_travels_down()
    {
        using var w = new MachineWorld();
        TowerCraneHandler part = null!;
        w.Make("Part", new Vector3(0, 14, 0), build: o => part = Add<TowerCraneHandler>(o, t => t.moveForwardAndBackward = false));
        w.Frames(1);
        Assert.Equal(10f, part.Transform.Position.Y);
        w.Run(1);
        Assert.InRange(part.Transform.Position.Y, 4.8f, 5.2f);
    }

    [Fact]
    public void The_trolley_runs_to_and_fro_between_its_limits()
    {
        using var w = new MachineWorld();
        TowerCraneHandler trolley = null!;
        w.Make("Trolley", new Vector3(0, 0, 5), build: o => trolley = Add<TowerCraneHandler>(o, t =>
        {
            t.moveUpAndDown = false;
            t.minZ = 5;
            t.maxZ = 25;
            t.moveSpeed = 5;
        }));
        var seen = new List<float>();
        for (var i = 0; i < 500; i++)
        {
            w.Frames(1);
            seen.Add(trolley.Transform.Position.Z);
        }
        Assert.InRange(seen.Min(), 5f, 5.2f);
        Assert.InRange(seen.Max(), 24.8f, 25f);
        Assert.InRange(seen[190], 23.5f, 25f);  // out after about 4 s
        Assert.InRange(seen[390], 5f, 6.5f);    // back after about 8 s
    }

    [Fact]
    public void A_trolley_on_a_turned_jib_keeps_to_the_jib()
    {
        using var w = new MachineWorld();
        var jib = w.Make("Jib", new Vector3(3, 20, 0));
        jib.Transform.Rotation = Transform.FromEuler(new Vector3(0, 180, 0));
        TowerCraneHandler trolley = null!;
        w.Make("Trolley", new Vector3(0, 0, 5), parent: jib, build: o => trolley = Add<TowerCraneHandler>(o, t =>
        {
            t.moveUpAndDown = false;
            t.minZ = 5;
            t.maxZ = 25;
        }));
        for (var i = 0; i < 600; i++)
        {
            w.Frames(1);
            var along = trolley.Transform.LocalPosition.Z;
            Assert.InRange(along, 4.99f, 25.01f);
        }
        // On the jib turned round, the trolley runs out along world −z.
        Assert.True(trolley.Transform.Position.Z < -4.9f);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void A_track_texture_scrolls_one_way_with_the_bodys_speed_either_way(float speed)
    {
        using var w = new MachineWorld();
        var material = new Material("Track", Color.White) { mainTextureOffset = new Vector2(0, 0.5f) };
        var tank = w.Body("Tank", new Vector3(0, 2, 0), kinematic: false, build: o =>
        {
            o.GetComponent<Rigidbody>()!.useGravity = false;
            Add<ChainMove>(o, c => { c.material = material; c.offsetSpeed = 0.1f; c.rb = o.GetComponent<Rigidbody>(); });
        });
        w.Frames(1);
        var rb = tank.GetComponent<Rigidbody>()!;
        for (var i = 0; i < 50; i++)
        {
            rb.Velocity = new Vector3(0, 0, speed);
            w.Frames(1);
        }
        // 2 m/s × 0.1 for 50 frames of 0.02 s
        Assert.InRange(material.mainTextureOffset.Y, 0.5f + 0.19f, 0.5f + 0.21f);
    }
}
