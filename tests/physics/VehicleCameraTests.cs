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

    private static float Heading(VehicleCamera cam)
    {
        var f = cam.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(Key.L, 1)]
    [InlineData(Key.J, -1)]
    public void The_orbit_turns_at_a_steady_gentle_pace_and_stops_when_let_go(Key key, int way)
    {
        var (f, _, cam, input) = Setup();
        input.Press(key);
        f.Steps(25); // half a second
        var half = cam.YawOffset;
        f.Steps(25);
        input.Release(key);
        Assert.Equal(way * cam.orbitSpeed * 0.5f, half, 1f);
        Assert.Equal(way * cam.orbitSpeed, cam.YawOffset, 1f);
        Assert.InRange(cam.orbitSpeed, 30f, 90f);
        f.Steps(2);
        var heading = Heading(cam);
        f.Steps(20);
        Assert.Equal(heading, Heading(cam), 0.5f);
    }

    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(2f, false, false)]
    [InlineData(0.5f, false, false)]
    [InlineData(1f, true, false)]
    [InlineData(1f, false, true)]
    [InlineData(1.5f, true, true)]
    public void The_players_sensitivity_scales_the_turn_and_an_inverted_axis_turns_the_other_way(float sensitivity, bool invertX, bool invertY)
    {
        var (f, _, cam, input) = Setup();
        f.World.SetService(new PlayerSettings { CameraSensitivity = sensitivity, InvertCameraX = invertX, InvertCameraY = invertY });
        var pitch = cam.pitch;
        // L turns and I tilts for a fifth of a second.
        input.Press(Key.L);
        input.Press(Key.I);
        f.Steps(10);
        input.Release(Key.L);
        input.Release(Key.I);
        Assert.Equal((invertX ? -1 : 1) * cam.orbitSpeed * 0.2f * sensitivity, cam.YawOffset, 0.6f);
        Assert.Equal((invertY ? -1 : 1) * cam.orbitSpeed * 0.2f * sensitivity, cam.pitch - pitch, 0.6f);
        // The pad's right stick turns by the same rule.
        var yaw = cam.YawOffset;
        input.SetAxis(GamepadAxis.RightX, 1f);
        f.Steps(10);
        input.SetAxis(GamepadAxis.RightX, 0f);
        Assert.Equal((invertX ? -1 : 1) * cam.orbitSpeed * 0.2f * sensitivity, cam.YawOffset - yaw, 0.6f);
    }

    [Fact]
    public void Left_alone_the_orbit_swings_back_at_the_same_pace_and_ends_level_with_the_vehicle()
    {
        var (f, _, cam, input) = Setup();
        input.Press(Key.L);
        f.Steps(50);
        input.Release(Key.L);
        var idle = (int)MathF.Ceiling(cam.recenterDelay / 0.02f);
        f.Steps(idle + 25);
        Assert.InRange(cam.YawOffset, cam.orbitSpeed * 0.5f - 2f, cam.orbitSpeed * 0.5f + 2f);
        f.Steps(40);
        Assert.Equal(0f, cam.YawOffset);
    }

    [Fact]
    public void The_view_key_goes_through_every_view_and_back_to_the_first()
    {
        var (f, car, cam, input) = Setup();
        var first = (cam.pitch, cam.distance, cam.yaw);
        input.Press(Key.L);
        f.Steps(20);
        input.Release(Key.L);
        var seen = new List<Vector3>();
        for (var i = 0; i < cam.Views.Count; i++)
        {
            seen.Add(cam.Transform.Position);
            input.Tap(Key.C);
            f.Steps(150);
            Assert.Equal(0f, cam.YawOffset); // each view starts level with the machine
        }
        Assert.Equal(0, cam.ViewIndex);
        Assert.Equal(first, (cam.pitch, cam.distance, cam.yaw));
        var side = cam.Views[1];
        Assert.Equal(cam.Views[0].Yaw + 90f, side.Yaw);
        Assert.True(cam.Views[2].Pitch > 45f, "the view from above looks down");
        input.Tap(Key.C);
        f.Steps(150);
        Assert.True(MathF.Abs(cam.Transform.Position.X - car.Transform.Position.X) > 4f, $"the side view is beside the vehicle: {cam.Transform.Position}");
    }

    [Fact]
    public void The_pad_Back_changes_the_view_too()
    {
        var (f, _, cam, input) = Setup();
        input.SetButton(GamepadButton.Select, true);
        f.Steps(1);
        input.SetButton(GamepadButton.Select, false);
        f.Steps(1);
        Assert.Equal(1, cam.ViewIndex);
    }

    [Fact]
    public void The_camera_looks_at_the_working_tool()
    {
        var (f, car, cam, _) = Setup();
        var tool = f.World.CreateObject("Tool");
        tool.Transform.Position = car.Transform.Position + new Vector3(6, 1, 4);
        cam.focus = tool;
        cam.focusShare = 1f;
        f.Steps(200);
        var toTool = Vector3.Normalize(tool.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toTool) > 0.999f, $"looks along {cam.Transform.Forward}, the tool is along {toTool}");
    }
}
