using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class MotionHelperTests
{
    private static (MachineWorld W, RotateObject Arm, AudioSource Motor) Arm()
    {
        var w = new MachineWorld();
        RotateObject arm = null!;
        AudioSource motor = null!;
        w.Make("Arm", build: o =>
        {
            motor = Add<AudioSource>(o, a => a.playOnAwake = false);
            arm = Add<RotateObject>(o, r => r.ref_vehiclesSound =
            [
                new VehiclesSound { Name = "Start", AudioClips = AudioClip.Generate("start", 8000, 0.2f, _ => 0f) },
                new VehiclesSound { Name = "Motor", AudioClips = AudioClip.Generate("motor", 8000, 1f, _ => 0f) },
            ]);
        });
        w.Frames(1);
        return (w, arm, motor);
    }

    [Fact]
    public void An_arm_swings_to_its_target_in_time_and_stops_there_by_itself_with_the_motor_on()
    {
        var (w, arm, motor) = Arm();
        using var _ = w;
        arm.StartRotation();
        Assert.True(motor.isPlaying);
        Assert.Equal("motor", motor.clip!.Name);
        w.Run(0.8);
        Assert.True(arm.rotatingToTarget);
        w.Run(0.14);
        Assert.False(arm.rotatingToTarget);
        Assert.True(RotateObject.AngleBetween(arm.Transform.Rotation, Transform.FromEuler(new Vector3(90, 0, 0))) < 0.1f);

        arm.BackRotation();
        w.Run(1.0);
        Assert.False(arm.rotatingBack);
        arm.StopRotation();
        Assert.False(motor.isPlaying);
        Assert.Null(motor.clip);
    }

    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(-1f, false, true)]
    [InlineData(0.5f, false, false)]
    public void The_lever_sets_the_arm_and_the_turning_part_going_without_the_motor(float value, bool outward, bool back)
    {
        var (w, arm, motor) = Arm();
        using var _ = w;
        Slider lever = null!;
        w.Make("Lever", build: o => lever = Add<Slider>(o));
        RotationMovement turner = null!;
        w.Make("Turner", build: o => turner = Add<RotationMovement>(o));
        SliderManager manager = null!;
        w.Make("Manager", build: o => manager = Add<SliderManager>(o, m => { m.slider = lever; m.Arm = arm; m.RotationMovement = turner; }));
        w.Frames(1);

        lever.value = value;

        Assert.Equal(outward, arm.rotatingToTarget);
        Assert.Equal(back, arm.rotatingBack);
        Assert.Equal(outward, turner.rotatingToTarget);
        Assert.Equal(back, turner.rotatingBack);
        Assert.False(motor.isPlaying);
        manager.OnUp();
        Assert.Equal(0f, lever.value);
        Assert.False(arm.rotatingToTarget || arm.rotatingBack || turner.rotatingToTarget || turner.rotatingBack);
    }

    [Fact]
    public void A_turning_part_turns_about_its_forward_axis_while_held()
    {
        using var w = new MachineWorld();
        RotationMovement part = null!;
        w.Make("Part", build: o => part = Add<RotationMovement>(o));
        w.Frames(1);
        part.StartRotation();
        w.Run(0.3);
        part.StopRotation();
        w.Run(0.3);
        Assert.Equal(30f, part.Transform.LocalEulerAngles.Z, 0);
    }

    [Fact]
    public void A_footer_slides_to_its_height_halfway_at_half_time_and_exactly_at_the_end()
    {
        using var w = new MachineWorld();
        FooterMovementController footer = null!;
        w.Make("Footer", new Vector3(2, 1, 3), build: o => footer = Add<FooterMovementController>(o));
        w.Run(1.0, 0.05f);
        Assert.InRange(footer.Transform.Position.Y, 2.9f, 3.1f);
        w.Run(1.2, 0.05f);
        Assert.Equal(new Vector3(2, 5, 3), footer.Transform.Position);
    }

    [Fact]
    public void A_damaged_pipe_shows_its_damaged_material()
    {
        using var w = new MachineWorld();
        var damaged = new Material("Damaged", Color.Red);
        PipeTextures pipe = null!;
        MeshRenderer mesh = null!;
        w.Make("Pipe", build: o => { mesh = Add<MeshRenderer>(o); pipe = Add<PipeTextures>(o, p => { p.Damaged = damaged; p.rendererr = mesh; }); });
        pipe.AsignDamage();
        Assert.Same(damaged, mesh.material);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_banner_strip_goes_within_a_physics_step_unless_the_remote_setting_wants_it(bool wanted, bool stays)
    {
        using var w = new MachineWorld();
        JSON_RemoteSettings settings = null!;
        w.Make("RemoteSettings", build: o => settings = Add<JSON_RemoteSettings>(o));
        settings.bannerSetting.bannerBgBar = true;
        var strip = w.Make("BannerStrip", build: o => Add<BannerBar>(o));
        Assert.True(strip.ActiveSelf);
        settings.bannerSetting.bannerBgBar = wanted;
        w.Frames(1);
        Assert.Equal(stays, strip.ActiveSelf);
    }
}
