using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>The same scene stepped twice ends the same, bit for bit, and hears the same contacts in the same order.</summary>
public class DeterminismTests
{
    private static (List<Vector3> poses, List<string> events) Run(bool madeAhead = false)
    {
        var f = new PhysicsFixture(madeAhead: madeAhead);
        var ground = f.Ground();
        var log = ground.AddComponent<ContactRecorder>();
        var zone = f.Trigger("Zone", new Vector3(1.5f, 1, 1.5f), new Vector3(3, 2, 3));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var rng = new Random(7);
        var bodies = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
            bodies.Add(f.Box("B" + i, new Vector3((float)rng.NextDouble() * 3, 1 + i * 0.6f, (float)rng.NextDouble() * 3)));
        var car = f.World.CreateObject("Car");
        car.Transform.Position = new Vector3(-10, 1.2f, -10);
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.8f, 3.6f);
        car.AddComponent<Rigidbody>().mass = 800f;
        car.AddComponent<PlayerVehicle>().SetInput(new VehicleInput(0.6f, 0.4f, 0f));
        bodies.Add(car);
        f.Steps(250);
        var poses = bodies.Select(b => b.Transform.Position).ToList();
        poses.AddRange(bodies.Select(b => Transform.ToEuler(b.Transform.Rotation)));
        return (poses, log.Events.Concat(zoneLog.Events).ToList());
    }

    [Fact]
    public void Two_runs_of_the_same_pile_and_car_end_equal_and_hear_the_same_contacts()
    {
        var (posesA, eventsA) = Run();
        var (posesB, eventsB) = Run();
        Assert.Equal(posesA, posesB);
        Assert.True(eventsA.Count > 100);
        Assert.Equal(eventsA, eventsB);
    }

    [Fact]
    public void A_physics_world_made_ahead_on_another_thread_steps_the_same_as_one_made_in_place()
    {
        var (poses, events) = Run();
        var (posesAhead, eventsAhead) = Run(madeAhead: true);
        Assert.Equal(poses, posesAhead);
        Assert.Equal(events, eventsAhead);
    }
}
