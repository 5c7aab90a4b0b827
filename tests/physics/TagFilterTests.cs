/*
 * Carries one tagged box through a trigger zone and compares the zone's counters with the number
 * expected for that tag. The physics world calls the zone's enter and exit methods, and the zone
 * itself decides whether the visitor counts.
 */
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>The physics world delivers every contact; a receiver that wants one tag filters by the other object's tag.</summary>
public class TagFilterTests
{
    private sealed class PlayerZone : Component
    {
        public string ObjectTag = "Player";
        public int Entered, Exited;

        protected internal override void OnTriggerEnter(Collider other) { if (other.Object.CompareTag(ObjectTag)) Entered++; }
        protected internal override void OnTriggerExit(Collider other) { if (other.Object.CompareTag(ObjectTag)) Exited++; }
    }

    [Theory]
    [InlineData("Player", 1)]
    [InlineData("pickable", 0)]
    [InlineData("Untagged", 0)]
    public void Zone_counts_only_objects_with_its_tag(string tag, int expected)
    {
        var f = new PhysicsFixture();
        var zone = f.Trigger("Zone", Vector3.Zero, new Vector3(2, 2, 2)).AddComponent<PlayerZone>();
        var box = f.Box("Visitor", new Vector3(0, 0, -4), kinematic: true, tag: tag);
        // The box goes from z -4 to 4 in moves of 0.1 with one step after each. It overlaps the
        // zone only while its centre is within 1.5 of the origin, so it starts and ends outside
        // and a matching tag gives exactly one enter and one exit.
        for (var i = 0; i <= 80; i++)
        {
            box.Transform.Position = new Vector3(0, 0, -4 + i * 0.1f);
            f.Steps(1);
        }
        Assert.Equal(expected, zone.Entered);
        Assert.Equal(expected, zone.Exited);
    }
}
