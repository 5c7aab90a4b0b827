/*
 * Checks the order and number of trigger events that reach components on either side of an
 * overlap. Each test places a trigger and some colliders, attaches a ContactRecorder to the object
 * whose events matter, runs steps and then reads the recorded events. The cases differ in what
 * starts or ends the overlap: moving a body, letting it fall, switching it off, destroying it, or
 * moving a child collider along its body. Recorders must be attached before the steps they are to
 * hear, since they hold only what was delivered to them.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Trigger enter, stay and exit as bodies move through, sleep in and leave trigger volumes.</summary>
public class TriggerEventTests
{
    [Fact]
    public void Kinematic_box_moved_through_a_static_trigger_enters_stays_and_exits_once()
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<ContactRecorder>();
        var box = f.Box("Mover", new Vector3(-5, 0, 0), kinematic: true);
        var boxLog = box.AddComponent<ContactRecorder>();

        // The box travels from x -5 to 4.9 and overlaps the zone while its centre is within 1.5 of
        // the origin, so it both enters and leaves during the loop.
        for (var i = 0; i < 100; i++)
        {
            box.Transform.Position = new Vector3(-5 + i * 0.1f, 0, 0);
            f.Steps(1);
        }

        // The pattern is anchored at both ends, so a second enter or a gap in the stays would fail
        // it. Both objects get the events, each naming the other.
        Assert.Matches(@"^TriggerEnter Mover, TriggerStay Mover ×\d+, TriggerExit Mover$", zoneLog.Summary());
        Assert.Matches(@"^TriggerEnter Zone, TriggerStay Zone ×\d+, TriggerExit Zone$", boxLog.Summary());
    }

    [Fact]
    public void Falling_box_enters_a_trigger_and_a_body_asleep_inside_keeps_staying()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var zone = f.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var log = zone.AddComponent<ContactRecorder>();
        var box = f.Box("Crate", new Vector3(0, 4, 0));

        f.Steps(300);

        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have fallen asleep");
        // Counting begins once the crate is asleep, so the 20 further stays, one for each step,
        // can't come from its fall.
        var staysBefore = log.Events.Count(e => e == "TriggerStay Crate");
        f.Steps(20);
        Assert.Equal(staysBefore + 20, log.Events.Count(e => e == "TriggerStay Crate"));
        Assert.Equal(1, log.Events.Count(e => e == "TriggerEnter Crate"));
        Assert.DoesNotContain("TriggerExit Crate", log.Events);
    }

    [Theory]
    [InlineData("object off")]
    [InlineData("collider off")]
    [InlineData("destroyed")]
    public void Body_removed_while_inside_gives_one_exit_and_nothing_after(string how)
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(3, 3, 3));
        var log = zone.AddComponent<ContactRecorder>();
        var box = f.Box("Part", Vector3.Zero, kinematic: true);
        // The box starts inside the zone and must have entered before it is removed, since an exit
        // is only expected for an overlap already reported.
        f.Steps(5);
        Assert.Contains("TriggerEnter Part", log.Events);

        switch (how)
        {
            case "object off": box.SetActive(false); break;
            case "collider off": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            default: f.World.Destroy(box); break;
        }
        f.Steps(10);

        // Ten steps ran after the removal, so an exit at the very end of the log means that no
        // stay followed it. The event still carries the name Part, even when the object was
        // destroyed.
        Assert.EndsWith("TriggerExit Part", log.Summary());
        Assert.Equal(1, log.Events.Count(e => e == "TriggerExit Part"));
    }

    [Fact]
    public void A_listener_added_in_place_of_a_removed_component_hears_the_trigger()
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(3, 3, 3));
        zone.AddComponent<ContactRecorder>();
        var box = f.Box("Part", Vector3.Zero, kinematic: true);
        var plain = box.AddComponent<Marker>();
        f.Steps(5);

        // Both changes land between two physics steps (short frames), so the object's component count is the same at each step.
        f.World.Frame(0.005f);
        // The two short frames total 0.01 s, less than one step of 0.02 s, so no step sees the
        // object between the removal and the addition. A check that only compared component counts
        // would not notice the new listener.
        f.World.Destroy(plain);
        var log = box.AddComponent<ContactRecorder>();
        f.World.Frame(0.005f);
        f.Steps(5);

        // The overlap began before this recorder existed, so it is a stay, not an enter, that
        // shows it is being called.
        Assert.Contains("TriggerStay Zone", log.Events);
    }

    private sealed class Marker : Component { }

    [Fact]
    public void Object_switched_back_on_inside_enters_again()
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(3, 3, 3));
        var log = zone.AddComponent<ContactRecorder>();
        var box = f.Box("Part", Vector3.Zero, kinematic: true);
        f.Steps(3);
        box.SetActive(false);
        f.Steps(3);
        box.SetActive(true);
        f.Steps(3);

        // Switching off ends the overlap and switching on starts a new one, so a second enter is
        // due although the box never moved. Stays are left out because their number depends only
        // on how long each phase runs.
        Assert.Equal(["TriggerEnter Part", "TriggerExit Part", "TriggerEnter Part"], log.Events.Where(e => !e.StartsWith("TriggerStay")));
    }

    [Fact]
    public void Kinematic_machine_part_inside_a_static_trigger_is_seen_though_the_pair_never_reaches_the_narrow_phase()
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Stone", new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        var log = zone.AddComponent<ContactRecorder>();
        var machine = f.World.CreateObject("Breaker");
        // The body sits on the parent and the collider on the child, so the tool moves with the
        // machine's body but is reported under its own name.
        machine.AddComponent<Rigidbody>().isKinematic = true;
        var tool = f.World.CreateObject("Tool", machine.Transform);
        tool.Tag = "stonebreaker";
        tool.Transform.LocalPosition = new Vector3(0, 3, 0);
        tool.AddComponent<SphereCollider>().radius = 0.3f;

        f.Steps(3);
        // At y 3 with a radius of 0.3 the tool's lowest point is 2.7, well above the stone's top
        // at 1.5, so nothing may be reported yet.
        Assert.Empty(log.Events);
        tool.Transform.LocalPosition = new Vector3(0, 1.2f, 0); // the arm lowers the tool into the stone
        f.Steps(3);

        Assert.Contains("TriggerEnter Tool", log.Events);
        Assert.Contains("TriggerStay Tool", log.Events);
    }

    [Fact]
    public void Static_colliders_overlapping_a_static_trigger_are_not_reported()
    {
        var f = new PhysicsFixture();
        f.Ground();
        // The zone spans y -2 to 2 and so overlaps the ground, whose top is at 0. Neither has a
        // rigid body, and such a pair gives no events.
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var log = zone.AddComponent<ContactRecorder>();
        f.Steps(5);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Trigger_gives_no_collision_response()
    {
        var f = new PhysicsFixture();
        var floor = f.Trigger("FakeFloor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = f.Box("Crate", new Vector3(0, 2, 0));
        f.Steps(100);
        // The trigger's bottom is at y -1. A crate below -3 has passed right through it and was
        // not merely slowed or pushed aside.
        Assert.True(box.Transform.Position.Y < -3f, $"the crate should fall through, it is at {box.Transform.Position.Y}");
    }

    [Fact]
    public void Sensor_on_a_body_sees_a_static_pad_while_awake_and_after_falling_asleep_without_flicker()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var pad = f.World.CreateObject("Pad");
        // The pad's top is at y 0, level with the ground, so the crate still comes to rest with
        // its centre at 0.5.
        pad.Transform.Position = new Vector3(0, -0.05f, 0);
        pad.AddComponent<BoxCollider>().size = new Vector3(3, 0.1f, 3);
        var box = f.Box("Crate", new Vector3(0, 2, 0));
        var sensor = f.World.CreateObject("Sensor", box.Transform);
        // With the crate at rest the sensor's centre is at y 0 and it spans -0.2 to 0.2. It
        // reaches below the crate's bottom and into the pad.
        sensor.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var c = sensor.AddComponent<BoxCollider>();
        c.size = new Vector3(0.5f, 0.4f, 0.5f);
        c.isTrigger = true;
        // The recorder is on the crate, not on the sensor, so the test also needs a child
        // trigger's events to reach the object that has the body.
        var log = box.AddComponent<ContactRecorder>();
        f.Steps(300);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        // The crate touches the pad with its solid box as well, and the sensor also meets the
        // ground. The filter keeps only the sensor's events about the pad.
        var sensorEvents = log.Events.Where(e => e.EndsWith(" Pad") && e.StartsWith("Trigger")).ToList();
        Assert.Equal("TriggerEnter Pad", sensorEvents.First());
        Assert.Single(sensorEvents, e => e == "TriggerEnter Pad");
        Assert.DoesNotContain("TriggerExit Pad", sensorEvents);
        // A stay as the last event shows that the overlap is still reported while the crate
        // sleeps.
        Assert.Equal("TriggerStay Pad", sensorEvents.Last());
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    public void Collider_moved_along_its_body_is_found_where_it_went_step_after_step(string kind)
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        var log = zone.AddComponent<ContactRecorder>();
        var machine = f.Box("Machine", Vector3.Zero, size: new Vector3(0.5f, 0.5f, 0.5f));
        // Without gravity the free body stays near the origin, so the collider's path is set by
        // the arm alone.
        machine.GetComponent<Rigidbody>()!.useGravity = false;
        var arm = f.World.CreateObject("Arm", machine.Transform);
        Collider tool = kind switch
        {
            "box" => arm.AddComponent<BoxCollider>(),
            "sphere" => arm.AddComponent<SphereCollider>(),
            "capsule" => arm.AddComponent<CapsuleCollider>(),
            _ => arm.AddComponent<CylinderCollider>(),
        };
        // The offset centre makes the collider's place depend on the arm's position and its own
        // centre together, so both must be followed as the arm moves and turns.
        tool.center = new Vector3(0, 0.2f, 0);

        // Out along the body's x axis through the zone and beyond, then back into it, all while the body is awake;
        // the body itself stays put.
        for (var i = 1; i <= 40; i++)
        {
            // The arm ends at x 4, well beyond the zone, which spans x 1.5 to 2.5. The loop
            // therefore holds one whole pass with a single enter and exit.
            arm.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.05f);
            f.Steps(1);
        }
        Assert.Matches(@"^TriggerEnter Arm, TriggerStay Arm ×\d+, TriggerExit Arm$", log.Summary());
        // The log is not cleared, so the count so far marks where the events of the return begin.
        var first = log.Events.Count;
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        f.Steps(4);
        var back = log.Events.Skip(first).ToList();
        Assert.Equal("TriggerEnter Arm", back[0]);
        Assert.Contains("TriggerStay Arm", back);
        // After the one enter only stays may follow. An exit here would mean the resting collider
        // was lost between steps.
        Assert.All(back.Skip(1), e => Assert.Equal("TriggerStay Arm", e));
        Assert.True(Vector3.Distance(machine.Transform.Position, Vector3.Zero) < 0.5f, $"the body moved to {machine.Transform.Position}");
    }
}
