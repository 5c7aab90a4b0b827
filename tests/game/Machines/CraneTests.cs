using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class CraneTests
{
    /// <summary>A crane with the default speeds (20 per second) and limits (±45), its parts at rest.</summary>
    private static (MachineWorld W, CraneHandler Crane) Crane(Action<CraneHandler>? setup = null)
    {
        var w = new MachineWorld();
        CraneHandler crane = null!;
        w.Make("Crane", build: o =>
        {
            var body = w.Make("Body", parent: o);
            var boom = w.Make("Boom", parent: body);
            var tele = w.Make("Telescope", new Vector3(0.3f, -2f, 0), parent: boom);
            var hook = w.Make("Hook", new Vector3(0.5f, 0, 1f), parent: tele);
            crane = Add<CraneHandler>(o, c =>
            {
                c.BodytargetObject = body;
                c.BooomBaseArmtargetObject = boom;
                c.Booom2ArmtargetObject = tele;
                c.Hook = hook.Transform;
                setup?.Invoke(c);
            });
        });
        w.Frames(1);
        return (w, crane);
    }

    private static void Press(CraneHandler c, string control)
    {
        switch (control)
        {
            case "boom": c.RotateOnXAxis(); break;
            case "boom back": c.RotateOnXAxisReverse(); break;
            case "out": c.ChngePositionOnZAxis(); break;
            case "in": c.ReversePositionOnZAxis(); break;
            case "hook down": c.HookPositionPositionOnYAxis(); break;
            case "hook up": c.HookREversePositionOnYAxis(); break;
            default: throw new ArgumentException(control);
        }
    }

    private static float Read(CraneHandler c, string control) => control switch
    {
        "boom" or "boom back" => Angles.Signed(c.BooomBaseArmtargetObject!.Transform.LocalEulerAngles.X),
        "out" or "in" => c.Booom2ArmtargetObject!.Transform.LocalPosition.Z,
        _ => c.Hook!.LocalPosition.Y,
    };

    private static void Set(CraneHandler c, string control, float value)
    {
        switch (control)
        {
            case "boom" or "boom back": c.BooomBaseArmtargetObject!.Transform.LocalEulerAngles = new Vector3(value, 0, 0); break;
            case "out" or "in": c.Booom2ArmtargetObject!.Transform.LocalPosition = new Vector3(0, 0, value); break;
            default: c.Hook!.LocalPosition = new Vector3(0.5f, value, 1f); break;
        }
    }

    [Theory]
    // control, start, held seconds, expected
    [InlineData("boom back", 40f, 0.25f, 45f)]   // reaches the top limit after a quarter second
    [InlineData("boom back", 40f, 1.0f, 45f)]    // and stays there
    [InlineData("boom", 0f, 0.5f, -10f)]         // the boom goes below zero and keeps going
    [InlineData("boom", -10f, 0.5f, -20f)]       // a boom below zero is not taken for one near 360
    [InlineData("boom", -40f, 1.0f, -45f)]
    [InlineData("out", 0f, 0.5f, 10f)]
    [InlineData("out", 40f, 1.0f, 45f)]
    [InlineData("in", 0f, 3.0f, -45f)]
    [InlineData("hook down", 0f, 0.5f, -10f)]
    [InlineData("hook down", -40f, 1.0f, -45f)]
    [InlineData("hook up", 44f, 1.0f, 45f)]
    public void Each_control_moves_at_its_speed_and_stops_at_its_limit(string control, float start, float seconds, float expected)
    {
        var (w, crane) = Crane();
        using var _ = w;
        Set(crane, control, start);
        Press(crane, control);
        w.Run(seconds, 0.05f);
        Assert.Equal(expected, Read(crane, control), 1);
    }

    [Fact]
    public void The_telescope_always_keeps_its_own_sideways_and_height_offsets()
    {
        var (w, crane) = Crane();
        using var _ = w;
        crane.ChngePositionOnZAxis();
        w.Frames(1);
        var p = crane.Booom2ArmtargetObject!.Transform.LocalPosition;
        Assert.Equal(-0.9f, p.X);
        Assert.Equal(0.9f, p.Y);
    }

    [Fact]
    public void Slewing_turns_the_body_about_its_up_axis_from_the_press_on()
    {
        var (w, crane) = Crane();
        using var _ = w;
        crane.ApplyRotation();
        Assert.True(crane.rotateOnY);
        w.Run(1, 0.05f);
        crane.PointerDownEvent();
        var yaw = Angles.Signed(crane.BodytargetObject!.Transform.LocalEulerAngles.Y);
        Assert.InRange(yaw, 19.5f, 21.5f); // the press's own step, then one a frame for a second

        crane.ReverseRotation();
        w.Run(2, 0.05f);
        crane.PointerDownEvent();
        Assert.InRange(Angles.Signed(crane.BodytargetObject.Transform.LocalEulerAngles.Y), -21.5f, -18.5f);
    }

    [Fact]
    public void Two_controls_held_move_together_and_one_let_go_stops_both()
    {
        var (w, crane) = Crane();
        using var _ = w;
        crane.RotateOnXAxis();
        crane.HookPositionPositionOnYAxis();
        w.Run(0.5, 0.05f);
        Assert.Equal(-10f, Read(crane, "boom"), 1);
        Assert.Equal(-10f, Read(crane, "hook down"), 1);

        crane.PointerDownEvent();
        w.Run(0.5, 0.05f);
        Assert.Equal(-10f, Read(crane, "boom"), 1);
        Assert.Equal(-10f, Read(crane, "hook down"), 1);
        Assert.False(crane.rotateOnX || crane.rotateHookOnY);
    }

    [Fact]
    public void The_cable_runs_between_its_two_ends_each_frame()
    {
        var (w, crane) = Crane();
        using var _ = w;
        LineRenderer line = null!;
        w.Make("Cable", build: o => line = Add<LineRenderer>(o));
        crane.lr = line;
        crane.startpos = crane.Booom2ArmtargetObject!.Transform;
        crane.Endpos = crane.Hook;
        crane.HookPositionPositionOnYAxis();
        w.Run(0.5, 0.05f);
        crane.PointerDownEvent();
        w.Frames(1); // the cable is drawn before the frame's moves, so it shows where the hook was
        Assert.Equal(2, line.positionCount);
        Assert.Equal(crane.Hook!.Position, line.GetPosition(1));
        Assert.Equal(crane.Booom2ArmtargetObject.Transform.Position, line.GetPosition(0));
    }
}
