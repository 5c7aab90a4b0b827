/*
 * Runs the world frame by frame and checks what physics stepping does to bodies, triggers and step
 * callbacks. One test repeats the same drop for the four combinations of the two settings and
 * expects the same outcome from each. Another leaves the physics system out of the world. The last
 * stops game time and compares step counts before, during and after the pause.
 */
using System.Numerics;
using BuildSite.Engine.Physics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Stepping in each solve mode, on one thread or many: bodies fall, rest and keep their triggers.</summary>
public class SteppingTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Boxes_fall_and_rest_on_the_ground_and_are_seen_by_a_trigger(bool deterministic, bool multiThreaded)
    {
        var f = new PhysicsFixture(new PhysicsSettings { Deterministic = deterministic, MultiThreaded = multiThreaded });
        f.Ground();
        // The zone spans y 0 to 1 and x and z from -5 to 5, so each box ends up inside it when it
        // rests with its centre at 0.5.
        var zone = f.Trigger("Zone", new Vector3(0, 0.5f, 0), new Vector3(10, 1, 10));
        var log = zone.AddComponent<ContactRecorder>();
        // The boxes form a grid of 6 by 5, with columns 1.5 apart so that unit boxes don't touch,
        // and start heights of 2, 2.7 and 3.4. Their names differ, which lets Distinct below count
        // boxes rather than events.
        var boxes = Enumerable.Range(0, 30).Select(i => f.Box("B" + i, new Vector3(i % 6 * 1.5f - 4, 2 + i % 3 * 0.7f, i / 6 * 1.5f - 3))).ToList();
        f.Steps(250);
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f));
        Assert.Equal(30, log.Events.Where(e => e.StartsWith("TriggerEnter")).Distinct().Count());
        Assert.DoesNotContain(log.Events, e => e.StartsWith("TriggerExit"));
    }

    [Fact]
    public void Bodies_with_no_physics_world_keep_still_and_report_nothing()
    {
        var w = new World();
        var o = w.CreateObject("Crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        for (var i = 0; i < 20; i++) w.Frame(0.02f);
        Assert.Equal(3f, o.Transform.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    private sealed class StepCounter : Component
    {
        public int Steps;
        protected internal override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void At_time_scale_zero_nothing_steps_and_afterwards_no_steps_are_made_up()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Falling", new Vector3(0, 5, 0));
        var counter = f.World.CreateObject("Counter").AddComponent<StepCounter>();
        f.Steps(10);
        Assert.Equal(10, counter.Steps);
        var worldSteps = f.Physics.StepCount;
        var height = box.Transform.Position.Y;

        f.World.Clock.TimeScale = 0;
        // These frames add up to 2 s. If paused time were saved up, about 100 steps would be owed
        // afterwards.
        for (var i = 0; i < 120; i++) f.World.Frame(1f / 60f);

        Assert.Equal(10, counter.Steps);
        Assert.Equal(worldSteps, f.Physics.StepCount);
        Assert.Equal(height, box.Transform.Position.Y);

        // Back at full speed: one step per 0.02 s of game time, nothing owed from the pause.
        f.World.Clock.TimeScale = 1;
        f.Steps(5);
        Assert.Equal(15, counter.Steps);
        Assert.Equal(worldSteps + 5, f.Physics.StepCount);
        Assert.True(box.Transform.Position.Y < height, "the box did not fall on after the pause");
    }
}
