using BuildSite.Engine.Physics;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Machines;

/// <summary>
/// The crane's parking bay, played through the input: the hook, hanging ahead of the carrier when the boom is brought
/// over the cab, reaches the bay's zone before the carrier does; the crane parks where the carrier itself gets there.
/// </summary>
public sealed class ParkingTests
{
    private const float Frame = 1f / 60f;

    private static bool Meet(IPhysicsWorld physics, Collider a, Collider b) =>
        physics.TryGetBounds(a, out var amin, out var amax) && physics.TryGetBounds(b, out var bmin, out var bmax)
        && amin.X <= bmax.X && amax.X >= bmin.X && amin.Y <= bmax.Y && amax.Y >= bmin.Y && amin.Z <= bmax.Z && amax.Z >= bmin.Z;

    [Fact]
    public void The_crane_driven_with_its_boom_forward_parks_with_its_hull_in_the_bay_not_where_its_hook_came_in()
    {
        using var run = new GameplayRun(2);
        var w = run.World;
        var input = run.Runner.Input;
        void Frames(int n)
        {
            for (var i = 0; i < n; i++) run.Runner.Frame(Frame);
        }
        Frames(5);
        input.Tap(Key.Enter); // the objective's OK
        Frames(20);
        var crane = w.FindObjectOfType<CraneHandler>()!;
        var body = crane.Object.GetComponent<Rigidbody>()!;
        var hull = crane.Object.GetComponent<BoxCollider>()!;
        var hook = crane.Hook!.Object.GetComponent<SphereCollider>()!;
        var bay = w.FindObjectsOfType<BoxCollider>().Single(c => c.Object.Name == "Parking");
        var arrow = w.FindObjectOfType<DirectionArrow>()!;
        var physics = (JitterPhysicsWorld)w.RequireService<IPhysicsWorld>();

        // The boom comes over the cab, the hook hanging ahead of the carrier on its way to the bay.
        input.Press(Key.E);
        for (var i = 0; i < 600 && crane.BodytargetObject!.Transform.Forward.Z < 0.99f; i++) Frames(1);
        input.Release(Key.E);
        Frames(2);
        Assert.True(crane.BodytargetObject!.Transform.Forward.Z >= 0.99f, "the boom did not come round");

        input.Press(Key.W);
        var hookCameFirst = false;
        for (var i = 0; i < 60 * 20 && !body.isKinematic; i++)
        {
            Frames(1);
            if (physics.AreTouching(hook, bay) && !Meet(physics, hull, bay)) hookCameFirst = true;
        }
        input.Release(Key.W);

        Assert.True(hookCameFirst, "the hook never reached the bay ahead of the crane");
        Assert.True(body.isKinematic, "the crane never parked");
        Assert.True(Meet(physics, hull, bay), $"the crane parked at z = {crane.Transform.Position.Z:0.0}, short of the bay");
        Frames(3);
        Assert.Equal("Pallet", arrow.target?.Object.Name);
    }
}
