using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Collision enter, stay and exit for both objects of a contact, with the other collider's details.</summary>
public class CollisionEventTests
{
    [Fact]
    public void Box_landing_on_ground_enters_then_stays_on_both_sides()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var groundLog = ground.AddComponent<ContactRecorder>();
        var box = f.Box("Crate", new Vector3(0, 2, 0), tag: "pickable");
        var boxLog = box.AddComponent<ContactRecorder>();

        f.Steps(100);

        Assert.Matches(@"^CollisionEnter Ground, CollisionStay Ground ×\d+$", boxLog.Summary());
        Assert.Matches(@"^CollisionEnter Crate, CollisionStay Crate ×\d+$", groundLog.Summary());
        Assert.True(boxLog.LastContactCount > 0);
    }

    [Fact]
    public void Collision_carries_the_other_collider_with_its_object_name_tag_and_parent()
    {
        var f = new PhysicsFixture();
        var level = f.World.CreateObject("Level1");
        var ground = f.World.CreateObject("Road", level.Transform);
        ground.Tag = "road";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var box = f.Box("Crate", new Vector3(0, 1, 0));
        var probe = box.AddComponent<CollisionProbe>();

        f.Steps(60);

        Assert.Equal(("Road", "road", "Level1"), probe.First);
        Assert.True(probe.NormalUp, "the contact normal seen by the crate should point up, out of the road");
    }

    [Fact]
    public void Lifting_a_body_off_the_ground_gives_exit()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0));
        var log = box.AddComponent<ContactRecorder>();
        f.Steps(30);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.isKinematic = true;
        for (var i = 1; i <= 20; i++)
        {
            box.Transform.Position = new Vector3(0, 0.5f + i * 0.1f, 0);
            f.Steps(1);
        }
        Assert.Equal("CollisionExit Ground", log.Events.Last());
        Assert.Equal(1, log.Events.Count(e => e == "CollisionExit Ground"));
    }

    [Fact]
    public void Object_switched_off_on_the_ground_gives_exit_to_the_ground()
    {
        var f = new PhysicsFixture();
        var ground = f.Ground();
        var log = ground.AddComponent<ContactRecorder>();
        var box = f.Box("Crate", new Vector3(0, 0.5f, 0));
        f.Steps(30);
        box.SetActive(false);
        f.Steps(5);
        Assert.Equal("CollisionExit Crate", log.Events.Last());
    }

    private sealed class CollisionProbe : Component
    {
        public (string, string, string?)? First;
        public bool NormalUp;

        protected internal override void OnCollisionEnter(Collision c)
        {
            First ??= (c.Name, c.Tag, c.Parent?.Name);
            NormalUp = c.Contacts.Count > 0 && c.Contacts.All(p => p.Normal.Y > 0.9f);
        }
    }
}
