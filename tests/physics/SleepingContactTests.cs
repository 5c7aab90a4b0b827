using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Contacts of bodies that fall asleep, wake and part: kept while asleep, ended when they are not any more.</summary>
public class SleepingContactTests
{
    /// <summary>A crate asleep on a second one, which is asleep on the ground; every log of the crate on top.</summary>
    private static (PhysicsFixture F, SceneObject Top, SceneObject Bottom, ContactRecorder TopLog, ContactRecorder BottomLog) SleepingStack()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var bottom = f.Box("Bottom", new Vector3(0, 0.5f, 0));
        var top = f.Box("Top", new Vector3(0, 1.5f, 0));
        var topLog = top.AddComponent<ContactRecorder>();
        var bottomLog = bottom.AddComponent<ContactRecorder>();
        f.Steps(300);
        Assert.True(top.GetComponent<Rigidbody>()!.IsSleeping, "the top crate should have fallen asleep");
        Assert.True(bottom.GetComponent<Rigidbody>()!.IsSleeping, "the bottom crate should have fallen asleep");
        return (f, top, bottom, topLog, bottomLog);
    }

    [Theory]
    [InlineData("woken")]
    [InlineData("pushed")]
    [InlineData("hit")]
    public void A_sleeping_pair_that_wakes_stays_in_touch_without_a_second_enter(string how)
    {
        var (f, top, _, topLog, bottomLog) = SleepingStack();
        var before = topLog.Events.Count;
        f.Steps(20);
        Assert.Equal(Enumerable.Repeat("CollisionStay Bottom", 20), topLog.Events.Skip(before));

        var rb = top.GetComponent<Rigidbody>()!;
        switch (how)
        {
            case "woken": rb.WakeUp(); break;
            case "pushed": rb.AddImpulse(new Vector3(0.3f, 0, 0)); break;
            default: f.Box("Dropped", new Vector3(0, 3f, 0)); break;
        }
        var woken = topLog.Events.Count;
        f.Steps(25);
        Assert.False(rb.IsSleeping, "the top crate should be awake");
        Assert.Equal(Enumerable.Repeat("CollisionStay Bottom", 25), topLog.Events.Skip(woken).Where(e => e.EndsWith("Bottom")));
        Assert.Equal(1, bottomLog.Events.Count(e => e == "CollisionEnter Top"));
        Assert.DoesNotContain("CollisionExit Top", bottomLog.Events);

        // Lifted off while awake: the contact ends once, on both sides.
        top.Transform.Position = new Vector3(0, 6, 0);
        f.Steps(2);
        Assert.Equal(1, topLog.Events.Count(e => e == "CollisionExit Bottom"));
        Assert.Equal(1, bottomLog.Events.Count(e => e == "CollisionExit Top"));
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("switched off")]
    [InlineData("destroyed")]
    public void A_contact_that_ends_while_the_other_body_sleeps_gives_one_exit(string how)
    {
        var (f, top, bottom, topLog, bottomLog) = SleepingStack();
        switch (how)
        {
            case "moved away": top.Transform.Position = new Vector3(8, 0.5f, 0); break;
            case "switched off": top.SetActive(false); break;
            default: f.World.Destroy(top); break;
        }
        f.Steps(3);

        // Jitter wakes the island of a body taken out or put elsewhere; the contact's end is heard all the same.
        Assert.Equal(1, bottomLog.Events.Count(e => e == "CollisionExit Top"));
        Assert.Equal("CollisionExit Top", bottomLog.Events.Last(e => e.EndsWith("Top")));
        // The bottom crate still lies on the ground and goes on hearing it.
        var before = bottomLog.Events.Count;
        f.Steps(5);
        Assert.Equal(Enumerable.Repeat("CollisionStay Ground", 5), bottomLog.Events.Skip(before));
        if (how == "moved away") Assert.Equal(1, topLog.Events.Count(e => e == "CollisionExit Bottom"));
    }

    [Fact]
    public void A_sleeping_crate_whose_ground_is_switched_off_hears_it_end()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0));
        var log = box.AddComponent<ContactRecorder>();
        f.Steps(300);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        ground.GetComponent<BoxCollider>()!.Enabled = false;
        f.Steps(3);

        Assert.Equal(1, log.Events.Count(e => e == "CollisionExit Ground"));
        Assert.Equal("CollisionExit Ground", log.Events.Last());
    }

    [Fact]
    public void A_listener_added_to_a_crate_already_asleep_hears_it_stay_and_end()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0));
        f.Steps(300);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);

        var log = box.AddComponent<ContactRecorder>();
        f.Steps(5);
        Assert.Equal(Enumerable.Repeat("CollisionStay Ground", 5), log.Events);
        box.Transform.Position = new Vector3(0, 5, 0);
        f.Steps(2);
        Assert.Equal("CollisionExit Ground", log.Events.Last());
    }
}
