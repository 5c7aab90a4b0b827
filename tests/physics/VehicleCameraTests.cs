using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

public class VehicleCameraTests
{
    private static (PhysicsFixture f, SceneObject car, VehicleCamera cam, SimulatedInput input) Setup()
    {
        var f = new PhysicsFixture();
        f.Ground(100f);
        var car = f.Box("Car", new Vector3(0, 0.5f, 0), kinematic: true);
        car.AddComponent<PlayerVehicle>();
        var input = new SimulatedInput();
        f.World.Input.AddSource(input);
        var cam = f.World.CreateObject("Main Camera").AddComponent<VehicleCamera>();
        cam.distance = 10f;
        cam.pitch = 20f;
        f.Steps(2);
        return (f, car, cam, input);
    }

    [Fact]
    public void Sits_behind_the_active_vehicle_looking_at_it()
    {
        var (_, car, cam, _) = Setup();
        var p = cam.Transform.Position;
        Assert.True(p.Z < -8f, $"behind the car (-z), is at {p}");
        Assert.True(p.Y > car.Transform.Position.Y + 2f);
        var toCar = Vector3.Normalize(car.Transform.Position + new Vector3(0, cam.height, 0) - p);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.999f);
    }

    [Fact]
    public void Follows_when_the_vehicle_turns_and_moves()
    {
        var (f, car, cam, _) = Setup();
        car.Transform.SetPose(new Vector3(20, 0.5f, 5), Transform.FromEuler(new Vector3(0, 90, 0)));
        f.Steps(120);
        var p = cam.Transform.Position;
        Assert.InRange(p.X, 20f - 10.5f, 20f - 8f); // behind a car facing +x
        Assert.InRange(p.Z, 4f, 6f);
    }

    [Fact]
    public void Keys_orbit_and_the_wheel_zooms_within_limits()
    {
        var (f, _, cam, input) = Setup();
        input.Press(Key.L);
        f.Steps(30);
        input.Release(Key.L);
        Assert.True(cam.YawOffset > 30f, $"orbited {cam.YawOffset}");
        for (var i = 0; i < 40; i++)
        {
            input.Scroll(1f);
            f.Steps(1);
        }
        Assert.Equal(cam.minDistance, cam.distance);
    }

    [Fact]
    public void A_wall_behind_the_vehicle_pulls_the_camera_in()
    {
        var (f, car, cam, _) = Setup();
        var wall = f.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0, 2, -5);
        wall.AddComponent<BoxCollider>().size = new Vector3(20, 6, 0.5f);
        f.Steps(60);
        Assert.True(cam.Transform.Position.Z > -5f, $"the camera should stay in front of the wall, it is at {cam.Transform.Position}");
    }
}
