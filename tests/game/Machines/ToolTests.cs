using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class ToolTests
{
    private static (MachineWorld W, BucketMovement Bucket, Slider Lever) Bucket()
    {
        var w = new MachineWorld();
        Slider lever = null!;
        w.Make("Lever", build: o => lever = Add<Slider>(o));
        BucketMovement bucket = null!;
        w.Make("Bucket", build: o => bucket = Add<BucketMovement>(o, b => b.slider = lever));
        w.Frames(1);
        return (w, bucket, lever);
    }

    [Fact]
    public void The_bucket_lever_acts_only_at_its_ends_and_the_bucket_stops_by_itself_at_its_limit()
    {
        var (w, bucket, lever) = Bucket();
        using var _ = w;
        Assert.Equal(-1f, lever.minValue);
        lever.value = 0.99f;
        w.Run(1);
        Assert.False(bucket.isRotatingUp);
        Assert.Equal(0f, bucket.targetAngle);

        lever.value = 1f;
        w.Run(1.7);
        Assert.True(bucket.isRotatingUp);
        w.Run(0.2);
        Assert.False(bucket.isRotatingUp);
        Assert.Equal(90f, bucket.targetAngle);
    }

    [Fact]
    public void Letting_go_of_the_lever_springs_it_back_without_starting_anything()
    {
        var (w, bucket, lever) = Bucket();
        using var _ = w;
        lever.value = -1f;
        Assert.True(bucket.isRotatingDown);
        bucket.StopRotation();
        Assert.Equal(0f, lever.value);
        Assert.False(bucket.isRotatingUp || bucket.isRotatingDown);
    }

    [Fact]
    public void The_bucket_turns_to_its_target_the_short_way_round()
    {
        var (w, bucket, _) = Bucket();
        using var __ = w;
        bucket.Transform.LocalEulerAngles = new Vector3(350, 0, 0);
        bucket.targetAngle = 10;
        var seen = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            w.Frames(1, 0.005f);
            seen.Add(Angles.Signed(bucket.Transform.LocalEulerAngles.X));
        }
        Assert.All(seen, a => Assert.InRange(a, -10.01f, 10.01f));
        Assert.Equal(10f, seen[^1], 1);
    }

    private static (MachineWorld W, handlemixture Mixer, SceneObject Arm, SceneObject End, SceneObject Dummy) Mixer(float low, float high)
    {
        var w = new MachineWorld();
        handlemixture mixer = null!;
        SceneObject arm = null!, end = null!, dummy = null!;
        w.Make("Mixer", build: o =>
        {
            arm = w.Make("LowerArm", parent: o);
            var segment = w.Make("Segment", parent: arm);
            end = w.Make("EndPart", parent: segment);
            end.Transform.LocalEulerAngles = new Vector3(30, 0, 0);
            end.SetActive(false);
            dummy = w.Make("Dummy", parent: segment);
            mixer = Add<handlemixture>(o, m =>
            {
                m.parent = arm;
                m.LowArmPoint1 = low;
                m.LowArmPoint2 = high;
                m.polySurface20 = segment;
                m.polySurface20Point1 = -5;
                m.polySurface20Point2 = 5;
                m.polySurface8 = end;
                m.polySurfacedummy = dummy;
            });
        });
        w.Frames(1);
        return (w, mixer, arm, end, dummy);
    }

    [Theory]
    [InlineData(84.95f, false)]
    [InlineData(85.1f, true)]
    public void The_real_end_part_appears_once_the_lower_arm_passes_85_degrees(float angle, bool swapped)
    {
        var (w, _, arm, end, dummy) = Mixer(0, 88);
        using var __ = w;
        arm.Transform.LocalEulerAngles = new Vector3(angle, 0, 0);
        w.Frames(1);
        Assert.Equal(swapped, end.ActiveSelf);
        Assert.Equal(!swapped, dummy.ActiveSelf);
        Assert.Equal(30f, end.Transform.LocalEulerAngles.X, 2); // held at its starting tilt
    }

    [Theory]
    [InlineData(-10f, -30f, 0f, -10f)]   // below zero inside limits that go below zero: left alone
    [InlineData(-50f, -30f, 0f, -30f)]
    [InlineData(40f, -30f, 0f, 0f)]
    [InlineData(-20f, 0f, 88f, 0f)]
    public void The_lower_arm_is_held_within_its_limits_measured_either_side_of_zero(float angle, float low, float high, float expected)
    {
        var (w, _, arm, _, _) = Mixer(low, high);
        using var __ = w;
        arm.Transform.LocalEulerAngles = new Vector3(angle, 0, 0);
        w.Frames(1);
        Assert.Equal(expected, Angles.Signed(arm.Transform.LocalEulerAngles.X), 2);
    }

    [Fact]
    public void The_mixer_buttons_place_the_pieces_by_the_frames_length_and_turn_them_on_release()
    {
        var (w, mixer, _, _, _) = Mixer(0, 88);
        using var __ = w;
        var piece = w.Make("Piece");
        mixer.pillers = [piece];
        mixer.speed = 0.5f;
        w.Frames(1, 0.02f);
        mixer.pointerdown();
        Assert.Equal(0.5f * 260f * 0.02f, piece.Transform.LocalPosition.Z, 3);
        mixer.pointerdown();
        Assert.Equal(0.5f * 260f * 0.02f, piece.Transform.LocalPosition.Z, 3); // placed, not added up
        mixer.pointerUP();
        Assert.Equal(360f - 0.5f * 0.02f, piece.Transform.LocalEulerAngles.Z, 2);
        Assert.False(piece.GetComponent<MeshCollider>() is { IsActiveAndEnabled: true }, "no collider works before two seconds");
        w.Run(2.1);
        Assert.NotNull(piece.GetComponent<MeshCollider>());
        Assert.True(piece.GetComponent<MeshCollider>()!.convex);
        Assert.True(piece.GetComponent<MeshCollider>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void Pieces_given_with_the_mixer_get_one_working_convex_collider_each_two_seconds_after_it_starts()
    {
        using var w = new MachineWorld();
        SceneObject piece = null!;
        w.Make("Mixer", build: o =>
        {
            piece = w.Make("Piece", parent: o);
            Add<handlemixture>(o, m => m.pillers = [piece]);
        });
        w.Run(1.9);
        Assert.False(piece.GetComponent<MeshCollider>() is { IsActiveAndEnabled: true }, "no collider works before two seconds");
        w.Run(0.2);
        var collider = Assert.Single(piece.Components.OfType<MeshCollider>());
        Assert.True(collider.convex);
        Assert.True(collider.IsActiveAndEnabled);
    }

    [Fact]
    public void The_breaker_tool_spins_about_its_up_axis_only_while_on()
    {
        using var w = new MachineWorld();
        var bit = w.Make("Bit");
        mixtercontroler tool = null!;
        w.Make("Tool", build: o => tool = Add<mixtercontroler>(o, m => { m.speed = 90; m.rotater = bit.Transform; }));
        w.Frames(1);
        tool.RotationStart();
        w.Run(0.5);
        tool.Stoprotate();
        w.Run(0.5);
        Assert.Equal(45f, bit.Transform.LocalEulerAngles.Y, 0);
        Assert.True(w.LogSink.Contains("RotationStop"));
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("pickable", true)]
    public void A_roller_marker_goes_once_the_players_vehicle_reaches_it(string tag, bool stays)
    {
        using var w = new MachineWorld();
        var marker = w.Trigger("Marker", new Vector3(0, 1, 0), new Vector3(3, 2, 1), build: o =>
        {
            Add<TweenAnimation>(o, t => { t.animationType = TweenType.Scale; t.endValue = new Vector3(1, 1.1f, 1); t.loops = -1; t.loopType = TweenLoopType.Yoyo; });
            Add<RollerTrigger>(o);
        });
        var roller = w.Body("Roller", new Vector3(0, 1, -6), tag: tag);
        w.Frames(2);
        Assert.True(marker.GetComponent<TweenAnimation>()!.IsPlaying);
        roller.Transform.Position = new Vector3(0, 1, 0);
        w.Frames(2);
        Assert.Equal(stays, marker.ActiveSelf);
    }
}
