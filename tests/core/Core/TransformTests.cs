/*
 * Checks the pose arithmetic of Transform and Rotations, and how switching a parent off shows in
 * its children. Most tests build a small World, set a pose and read it back in world space, while
 * the rotation tests work on plain quaternions. Results are compared within a small tolerance,
 * because turning through 90 degrees does not give exact floats.
 */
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
        // The upper bound lies just under 360, so a full turn must come back as 0 and not as 360.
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

        // The parent is moved and turned, so the child's local pose has to be worked out anew for
        // its world position to stay at (1, 2, 3).
        child.SetParent(parent, keepWorldPose: true);
        Assert.Equal(new Vector3(1, 2, 3), child.Position, new Near());
        Assert.Same(parent, child.Parent);

        // The parent is already the same one; this overload must still set the local pose it is
        // given.
        child.SetParent(parent, Vector3.UnitZ, Quaternion.Identity);
        Assert.Equal(Vector3.UnitZ, child.LocalPosition);
        // The parent's 90 degree yaw turns local +Z into world +X, so (10, 0, 0) + (1, 0, 0) =
        // (11, 0, 0).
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
        // ActiveSelf is the child's own flag and stays as it was; ActiveInHierarchy also takes in
        // the parents.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Nearness gives no usable hash, so a constant keeps the rule that equal values have equal
        /// hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Translating_in_local_space_follows_the_object_s_own_axes_and_ignores_its_scale()
    {
        var world = new World(new MemoryPreferences());
        var t = world.CreateObject("Boom").Transform;
        t.Position = new Vector3(1, 0, 0);
        t.LocalEulerAngles = new Vector3(0, 90, 0);   // forward (+Z) now points along +X
        t.LocalScale = new Vector3(3, 3, 3);

        // One up and two forward, with forward along +X, moves (1, 0, 0) to (3, 1, 0). If the
        // scale of 3 counted, it would end at (7, 3, 0).
        t.TranslateLocal(new Vector3(0, 1, 2));

        AssertNear(new Vector3(3, 1, 0), t.Position);
    }

    [Theory]
    [InlineData(0f, 90f, 30f, 30f)]     // a step short of the target turns by the step
    [InlineData(0f, 90f, 200f, 90f)]    // a step past it lands on it
    [InlineData(0f, -120f, 45f, 45f)]   // the short way round, either side
    [InlineData(10f, 10f, 5f, 0f)]      // already there
    [InlineData(0f, 90f, -5f, 0f)]      // a negative step stays put
    public void Rotating_towards_turns_by_at_most_the_step_and_never_overshoots(float fromYaw, float toYaw, float step, float turned)
    {
        var from = Transform.FromEuler(new Vector3(0, fromYaw, 0));
        var to = Transform.FromEuler(new Vector3(0, toYaw, 0));

        var result = Rotations.RotateTowards(from, to, step);

        Assert.Equal(turned, Rotations.Angle(from, result), 2);
        // The turn made and the turn left must add up to the whole, which also catches a turn the
        // wrong way. From 0 towards -120 by 45 leaves 75; turning the other way would leave 165.
        Assert.Equal(Rotations.Angle(from, to) - turned, Rotations.Angle(result, to), 2);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 270f, 90f)]   // the smaller way
    [InlineData(30f, 210f, 180f)]
    public void The_angle_between_rotations_is_the_smallest_turn_from_one_to_the_other(float a, float b, float degrees)
    {
        var qa = Transform.FromEuler(new Vector3(a, 0, 0));
        var qb = Transform.FromEuler(new Vector3(b, 0, 0));
        // For 0 and 270 the direct turn is 270, but going the other way takes 360 - 270 = 90. The
        // answer is thus at most 180, as in the last case.
        Assert.Equal(degrees, Rotations.Angle(qa, qb), 2);
        Assert.Equal(degrees, Rotations.Angle(qa, Quaternion.Negate(qb)), 2);   // q and -q are one rotation
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
