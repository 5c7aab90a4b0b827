using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>
/// Colliders switched off leave their static body and shapes to be used again by colliders switched on later; a
/// collider on a kept body must behave exactly as on a new one.
/// </summary>
public sealed class ColliderSpareTests
{
    /// <summary>
    /// A box asleep on the ground, then a wall switched on through it: with the spare collider far away either
    /// switched off first (its body and shape are kept and the wall gets them) or left on (the wall gets new ones).
    /// </summary>
    private static (Vector3 Position, string Events) WallThroughSleepingBox(bool spareSwitchedOff, bool wallIsTrigger)
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0));
        var log = box.AddComponent<ContactRecorder>();
        var spare = f.World.CreateObject("Spare");
        spare.Transform.Position = new Vector3(30, 5, 30);
        spare.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
        f.Steps(300);
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping, "the crate should have fallen asleep");

        if (spareSwitchedOff) spare.SetActive(false);
        f.Steps(3);
        var wall = f.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0.6f, 0.5f, 0);
        var c = wall.AddComponent<BoxCollider>();
        c.size = new Vector3(0.6f, 2, 4);
        c.isTrigger = wallIsTrigger;
        log.Events.Clear();
        f.Steps(60);
        return (box.Transform.Position, string.Join(", ", log.Distinct()));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_on_over_a_sleeping_body_meets_it_as_on_a_new_body(bool wallIsTrigger)
    {
        var fresh = WallThroughSleepingBox(spareSwitchedOff: false, wallIsTrigger);
        var kept = WallThroughSleepingBox(spareSwitchedOff: true, wallIsTrigger);

        Assert.Contains(wallIsTrigger ? "TriggerEnter Wall" : "CollisionEnter Wall", fresh.Events);
        Assert.Equal(fresh.Events, kept.Events);
        Assert.Equal(fresh.Position, kept.Position);
    }
}
