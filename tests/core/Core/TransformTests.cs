using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class TransformTests
{
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(450f, 90f)]
    [InlineData(360f, 0f)]
    [InlineData(0f, 0f)]
    public void Euler_angles_are_reported_in_0_to_360(float set, float reported)
    {
        var world = new World(new MemoryPreferences());
        var t = world.CreateObject("T").Transform;
        t.LocalEulerAngles = new Vector3(0, set, 0);
        Assert.InRange(t.EulerAngles.Y, 0f, 360f - 1e-4f);
        Assert.Equal(reported, t.EulerAngles.Y, 2);
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_or_sets_the_local_pose()
    {
        var world = new World(new MemoryPreferences());
        var parent = world.CreateObject("Parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("Child").Transform;
        child.Position = new Vector3(1, 2, 3);

        child.SetParent(parent, keepWorldPose: true);
        Assert.Equal(new Vector3(1, 2, 3), child.Position, new Near());
        Assert.Same(parent, child.Parent);

        child.SetParent(parent, Vector3.UnitZ, Quaternion.Identity);
        Assert.Equal(Vector3.UnitZ, child.LocalPosition);
        Assert.Equal(new Vector3(11, 0, 0), child.Position, new Near());
        Assert.Equal(90f, child.EulerAngles.Y, 2);
        Assert.Same(child.Object, parent.Object.FindChild("Child"));
    }

    [Fact]
    public void Switching_a_parent_off_switches_its_children_off_in_the_hierarchy()
    {
        var world = new World(new MemoryPreferences());
        var parent = world.CreateObject("P");
        var child = world.CreateObject("C", parent.Transform);
        parent.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }
}
