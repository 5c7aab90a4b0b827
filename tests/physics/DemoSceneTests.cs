using BuildSite.Engine;
using BuildSite.Engine.Physics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Ui;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>The physics demo scene runs headless: the zone sees its visitors, the arrow has a path, nothing fails.</summary>
[Collection(GlobalVehicleSettings.Name)]
public class DemoSceneTests
{
    [Fact]
    public void Demo_physics_runs_600_frames_clean()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var runner = new HeadlessRunner(assetsFolder: RepoAssets.Locate());
            var options = new LaunchOptions { Headless = true, Scene = "Demo_Physics" };
            RenderModule.Install(runner.World, options);
            UiModule.Install(runner.World, options);
            PhysicsModule.Install(runner.World, options);
            runner.LoadScene("Demo_Physics");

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
