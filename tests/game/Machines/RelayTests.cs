using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class RelayTests
{
    [Theory]
    [InlineData("Player", 1)]
    [InlineData("pickable", 0)]
    [InlineData(SceneObject.Untagged, 0)]
    public void A_relay_passes_on_trigger_contacts_of_objects_with_its_tag_only(string visitorTag, int expected)
    {
        using var w = new MachineWorld();
        General relay = null!;
        w.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), build: o => relay = Add<General>(o));
        var enter = Count(relay.TriggerEnter);
        var stay = Count(relay.TriggerStay);
        var exit = Count(relay.TriggerExit);
        var visitor = w.Body("Visitor", new Vector3(8, 1, 0), tag: visitorTag);

        visitor.Transform.Position = new Vector3(0, 1, 0);
        w.Frames(5);
        visitor.Transform.Position = new Vector3(8, 1, 0);
        w.Frames(3);

        Assert.Equal(expected, enter());
        Assert.Equal(expected, exit());
        Assert.Equal(expected == 0 ? 0 : 4, stay()); // every physics step inside after the first
    }

    [Fact]
    public void A_relay_passes_on_collisions_with_its_tag_and_its_own_switching()
    {
        using var w = new MachineWorld();
        General relay = null!;
        w.Make("Floor", new Vector3(0, -0.5f, 0), build: o =>
        {
            Add<BoxCollider>(o, c => c.size = new Vector3(20, 1, 20));
            relay = Add<General>(o, g => g.ObjectTag = "pickable");
        });
        var hit = Count(relay.CollisionEnter);
        var enable = Count(relay.Enable);
        var disable = Count(relay.Disable);
        w.Body("Crate", new Vector3(0, 2, 0), kinematic: false, tag: "pickable");
        w.Body("Stone", new Vector3(4, 2, 0), kinematic: false);
        w.Frames(100);
        relay.Object.SetActive(false);
        relay.Object.SetActive(true);

        Assert.Equal(1, hit());
        Assert.Equal(1, enable());
        Assert.Equal(1, disable());
    }

    [Fact]
    public void Moving_the_vehicle_to_a_spot_puts_it_there_exactly_and_a_missing_spot_changes_nothing()
    {
        using var w = new MachineWorld();
        General relay = null!;
        w.Make("Relay", build: o => relay = Add<General>(o));
        var car = w.Body("Car", new Vector3(3, 1, 3), build: o => Add<PlayerVehicle>(o));
        var spot = w.Make("Spot", new Vector3(10, 2, -4));
        spot.Transform.Rotation = Transform.FromEuler(new Vector3(0, 90, 0));
        w.Frames(1);

        relay.SetCurrentVehiclePosition(null);
        Assert.Equal(new Vector3(3, 1, 3), car.Transform.Position);

        relay.SetCurrentVehiclePosition(spot.Transform);
        Assert.Null(car.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(10, 2, -4), car.Transform.Position) < 1e-4f);
        Assert.True(RotateObject.AngleBetween(spot.Transform.Rotation, car.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_delay_relay_fires_enable_after_its_delay_and_disable_its_own_time_after_that()
    {
        using var w = new MachineWorld();
        wait relay = null!;
        var seen = new List<(string, double)>();
        w.Make("Delay", build: o => relay = Add<wait>(o, r =>
        {
            r.OnEnabledelay = 1f;
            r.DisableTime = 2f;
            r.Enable.AddListener(() => seen.Add(("enable", o.World.Clock.Time)));
            r.Disable.AddListener(() => seen.Add(("disable", o.World.Clock.Time)));
        }));

        w.Run(4);

        Assert.Equal(2, seen.Count);
        Assert.Equal("enable", seen[0].Item1);
        Assert.InRange(seen[0].Item2, 0.99, 1.03);
        Assert.Equal("disable", seen[1].Item1);
        Assert.InRange(seen[1].Item2, 2.99, 3.05);
    }

    [Fact]
    public void Each_entry_into_a_delay_relay_fires_once_after_the_delay_whatever_enters()
    {
        using var w = new MachineWorld();
        wait relay = null!;
        w.Trigger("Gate", new Vector3(0, 1, 0), new Vector3(2, 2, 2), build: o => relay = Add<wait>(o, r => r.TriggerDelay = 0.5f));
        var fired = Count(relay.TriggerEnter);
        var a = w.Body("A", new Vector3(8, 1, 0));
        var b = w.Body("B", new Vector3(-8, 1, 0));

        a.Transform.Position = new Vector3(0, 1, 0);
        b.Transform.Position = new Vector3(0, 1, 0.3f);
        w.Frames(2);
        Assert.Equal(0, fired());
        w.Run(0.6);

        Assert.Equal(2, fired());
    }
}
