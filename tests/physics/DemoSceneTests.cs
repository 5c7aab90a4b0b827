using BuildSite.Demo;
using BuildSite.Engine;
using BuildSite.Engine.Physics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Ui;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>The physics demo scene runs headless: the zone sees its visitors, the arrow has a path, nothing fails.</summary>
[Collection(ProcessWideState.Name)]
public class DemoSceneTests
{
    private static HeadlessRunner Load()
    {
        var runner = new HeadlessRunner(assetsFolder: RepoAssets.Locate());
        var options = new LaunchOptions { Headless = true, Scene = "Demo_Physics" };
        RenderModule.Install(runner.World, options);
        UiModule.Install(runner.World, options);
        PhysicsModule.Install(runner.World, options);
        runner.LoadScene("Demo_Physics");
        return runner;
    }

    [Fact]
    public void Holding_the_on_screen_gas_pedal_drives_the_car_and_letting_go_stops_the_drive()
    {
        try
        {
            var runner = Load();
            runner.RunFrames(60);
            var gas = runner.World.Find("VehicleControls/Pedals/Gas")!.GetComponent<Button>()!;
            var car = runner.World.FindObjectOfType<PlayerVehicle>()!;
            var c = gas.ScreenRect.Center;
            runner.Input.MovePointer(c.X, c.Y);
            runner.Input.PointerDown();
            runner.RunFrames(90);
            Assert.True(car.ForwardSpeed > 3f, $"the car should be driving, speed {car.ForwardSpeed}");
            runner.Input.PointerUp();
            runner.RunFrames(2);
            Assert.Equal(0f, car.Input.Throttle);
        }
        finally { VehicleSettings.MobileControllerEnabled = false; }
    }

    [Fact]
    public void Demo_physics_runs_600_frames_clean()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var runner = Load();
            runner.RunFrames(600);

            var zone = runner.World.FindObjectOfType<TriggerZoneDisplay>()!;
            Assert.True(zone.Entries >= 2, $"the shuttle should have come through the zone, entries {zone.Entries}");
            Assert.True(zone.Exits >= 2);
            var label = runner.World.Find("Canvas/ZoneLabel")!.GetComponent<Text>()!;
            Assert.StartsWith("Trigger zone:", label.text);
            Assert.True(runner.World.FindObjectOfType<PathFollowArrow>()!.Path.CornerCount >= 3, "the arrow's path should bend round the wall");
            var car = runner.World.FindObjectOfType<PlayerVehicle>()!;
            Assert.Equal(4, car.GroundedWheels);
            Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error);
        }
        finally
        {
            Log.RemoveSink(log);
            VehicleSettings.MobileControllerEnabled = false;
        }
    }
}
