using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>The player vehicle drives straight, turns, brakes, takes a ramp, and moves with its spawn point.</summary>
[Collection(ProcessWideState.Name)]
public class VehicleTests
{
    private static (PhysicsFixture f, PlayerVehicle car) Setup(Vector3? at = null)
    {
        var f = new PhysicsFixture();
        f.Ground(200f);
        var o = f.World.CreateObject("Car");
        o.Tag = "Player";
        o.Transform.Position = at ?? new Vector3(0, 1.2f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1.8f, 0.8f, 3.6f);
        box.center = new Vector3(0, 0.2f, 0);
        o.AddComponent<Rigidbody>().mass = 800f;
        var car = o.AddComponent<PlayerVehicle>();
        f.Steps(60); // settle on the springs
        return (f, car);
    }

    private static float Heading(SceneObject o)
    {
        var fwd = o.Transform.Forward;
        return MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void Settles_on_its_springs_upright_with_all_wheels_down()
    {
        var (_, car) = Setup();
        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.InRange(car.Transform.Position.Y, 0.3f, 1.2f);
    }

    [Fact]
    public void Full_throttle_drives_a_straight_line()
    {
        var (f, car) = Setup();
        car.SetInput(new VehicleInput(1f, 0f, 0f));
        f.Steps(150); // 3 s
        var p = car.Transform.Position;
        Assert.True(p.Z > 15f, $"should be well down the road, is at z {p.Z}");
        Assert.InRange(p.X, -0.5f, 0.5f);
        Assert.InRange(Heading(car.Object), -3f, 3f);
        Assert.True(car.ForwardSpeed <= car.maxSpeed + 0.5f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steering_turns_the_vehicle_its_way(float steer)
    {
        var (f, car) = Setup();
        car.SetInput(new VehicleInput(0.6f, 0f, 0f));
        f.Steps(60);
        car.SetInput(new VehicleInput(0.6f, steer, 0f));
        f.Steps(100);
        var heading = Heading(car.Object);
        Assert.True(heading * steer > 45f, $"heading {heading} should have turned past 45 degrees towards {steer}");
        Assert.True(car.Transform.Up.Y > 0.95f, "it should stay upright through the turn");
    }

    [Theory]
    [InlineData(180f)]
    [InlineData(100f)]
    [InlineData(60f)]
    public void Rights_itself_after_landing_tipped_over(float roll)
    {
        var (f, car) = Setup();
        car.Transform.SetPose(new Vector3(0, 3f, 0), Transform.FromEuler(new Vector3(0, 0, roll)));
        f.Steps(250);
        Assert.True(car.Transform.Up.Y > 0.95f, $"still tipped: up {car.Transform.Up}");
    }

    [Fact]
    public void Backwards_throttle_brakes_then_reverses()
    {
        var (f, car) = Setup();
        car.SetInput(new VehicleInput(1f, 0f, 0f));
        f.Steps(100);
        var fast = car.ForwardSpeed;
        car.SetInput(new VehicleInput(-1f, 0f, 0f));
        f.Steps(20);
        Assert.True(car.ForwardSpeed < fast - 3f, $"braking should slow it from {fast}, it is at {car.ForwardSpeed}");
        f.Steps(200);
        Assert.True(car.ForwardSpeed < -1f, $"it should reverse, speed {car.ForwardSpeed}");
    }

    [Fact]
    public void Drives_up_a_ramp_and_stays_upright()
    {
        var (f, car) = Setup();
        var ramp = f.World.CreateObject("Ramp");
        ramp.Transform.Position = new Vector3(0, 0.4f, 14f);
        ramp.Transform.EulerAngles = new Vector3(-12f, 0, 0); // rising along +z
        ramp.AddComponent<BoxCollider>().size = new Vector3(6, 0.5f, 10);
        var deck = f.World.CreateObject("Deck");
        deck.Transform.Position = new Vector3(0, 1.25f, 24f);
        deck.AddComponent<BoxCollider>().size = new Vector3(6, 0.5f, 12);
        car.SetInput(new VehicleInput(0.7f, 0f, 0f));
        var maxY = 0f;
        for (var i = 0; i < 250; i++)
        {
            f.Steps(1);
            maxY = MathF.Max(maxY, car.Transform.Position.Y);
            Assert.True(car.Transform.Up.Y > 0.7f, $"tipped over at step {i}");
        }
        Assert.True(maxY > 1.8f, $"it should have climbed onto the deck, highest {maxY}");
    }

    [Theory]
    [InlineData("W")]
    [InlineData("Up")]
    [InlineData("pad trigger")]
    [InlineData("pad stick steer")]
    public void Keyboard_and_gamepad_drive_the_active_player_vehicle(string control)
    {
        var (f, car) = Setup();
        var sim = new SimulatedInput();
        f.World.Input.AddSource(sim);
        Assert.Same(car, ActivePlayerVehicle.Of(f.World).Current);
        switch (control)
        {
            case "W": sim.Press(Key.W); break;
            case "Up": sim.Press(Key.Up); break;
            case "pad trigger": sim.SetAxis(GamepadAxis.RightTrigger, 1f); break;
            default: sim.Press(Key.W); sim.SetAxis(GamepadAxis.LeftX, -1f); break;
        }
        f.Steps(90);
        Assert.True(car.ForwardSpeed > 3f);
        if (control == "pad stick steer") Assert.True(Heading(car.Object) < -20f, $"should turn left, heading {Heading(car.Object)}");
    }

    [Fact]
    public void A_vehicle_that_can_not_be_controlled_is_not_the_player_vehicle_and_ignores_keys()
    {
        var (f, car) = Setup();
        var sim = new SimulatedInput();
        f.World.Input.AddSource(sim);
        car.canControl = false;
        Assert.Null(ActivePlayerVehicle.Of(f.World).Current);
        sim.Press(Key.W);
        f.Steps(60);
        Assert.True(MathF.Abs(car.ForwardSpeed) < 0.3f);
    }

    [Fact]
    public void Mobile_pedals_drive_only_while_the_mobile_controller_is_on()
    {
        var (f, car) = Setup();
        var controls = f.World.CreateObject("Controls").AddComponent<VehicleMobileControls>();
        try
        {
            VehicleSettings.MobileControllerEnabled = false;
            controls.GasDown();
            f.Steps(40);
            Assert.True(MathF.Abs(car.ForwardSpeed) < 0.5f);
            VehicleSettings.MobileControllerEnabled = true;
            controls.GasDown();
            f.Steps(40);
            Assert.True(car.ForwardSpeed > 2f);
            controls.GasUp();
            Assert.Equal(0f, ActivePlayerVehicle.Of(f.World).MobileInput.Throttle);
        }
        finally { VehicleSettings.MobileControllerEnabled = false; }
    }

    [Fact]
    public void Re_parenting_to_a_spawn_point_moves_it_there()
    {
        var (f, car) = Setup();
        var spawn = f.World.CreateObject("PlayerPos");
        spawn.Transform.Position = new Vector3(30, 1.2f, -10);
        spawn.Transform.EulerAngles = new Vector3(0, 90, 0);
        car.Transform.SetParent(spawn.Transform, keepWorldPose: false);
        car.Transform.LocalPosition = Vector3.Zero;
        car.Transform.LocalEulerAngles = Vector3.Zero;
        f.Steps(60);
        Assert.InRange(car.Transform.Position.X, 29.5f, 30.5f);
        Assert.InRange(car.Transform.Position.Z, -10.5f, -9.5f);
        Assert.InRange(Heading(car.Object), 85f, 95f);
        car.Transform.SetParent(null);
        car.SetInput(new VehicleInput(1f, 0f, 0f));
        f.Steps(50);
        Assert.True(car.Transform.Position.X > 33f, "it should drive off along its new heading (+x)");
    }
}
