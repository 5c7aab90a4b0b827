using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class ControlsTests
{
    /// <summary>A crane worked by the bindings: slew on the rotate action, hook on the hook action.</summary>
    private static (MachineWorld W, CraneHandler Crane) Crane()
    {
        var w = new MachineWorld();
        CraneHandler crane = null!;
        w.Make("Crane", build: o =>
        {
            var body = w.Make("Body", parent: o);
            var hook = w.Make("Hook", parent: body);
            crane = Add<CraneHandler>(o, c => { c.BodytargetObject = body; c.Hook = hook.Transform; });
            Add<MachineControls>(o, m => m.controls =
            [
                Control(o, DefaultBindings.MachineRotate, "ApplyRotation", "ReverseRotation"),
                Control(o, DefaultBindings.MachineHook, "HookREversePositionOnYAxis", "HookPositionPositionOnYAxis"),
            ]);
        });
        w.Frames(1);
        return (w, crane);
    }

    private static MachineControl Control(SceneObject o, string action, string up, string down)
    {
        var c = new MachineControl { action = action };
        c.pressed.AddCall(EventCall.Bind(o, "CraneHandler", up, EventArgument.None));
        c.pressedNegative.AddCall(EventCall.Bind(o, "CraneHandler", down, EventArgument.None));
        c.released.AddCall(EventCall.Bind(o, "CraneHandler", "PointerDownEvent", EventArgument.None));
        return c;
    }

    [Theory]
    [InlineData(Key.E, 1)]
    [InlineData(Key.Q, -1)]
    public void A_key_held_works_its_control_and_letting_go_stops_it(Key key, int way)
    {
        var (w, crane) = Crane();
        using var _ = w;
        w.Input.Press(key);
        w.Frames(2);
        Assert.Equal(way > 0, crane.rotateOnY);
        Assert.Equal(way < 0, crane.rotateOnYReverse);
        w.Input.Release(key);
        w.Frames(2);
        Assert.False(crane.rotateOnY || crane.rotateOnYReverse);
    }

    [Fact]
    public void Letting_go_of_one_key_keeps_another_held_key_working()
    {
        var (w, crane) = Crane();
        using var _ = w;
        w.Input.Press(Key.E);
        w.Input.Press(Key.Z);
        w.Frames(2);
        Assert.True(crane.rotateOnY && crane.rotateHookOnY);
        w.Input.Release(Key.E);
        w.Frames(2);
        Assert.False(crane.rotateOnY);
        Assert.True(crane.rotateHookOnY); // let go of everything, then pressed again
        var y = crane.Hook!.LocalPosition.Y;
        w.Frames(10);
        Assert.True(crane.Hook.LocalPosition.Y < y);
    }

    [Fact]
    public void The_pad_works_the_same_controls()
    {
        var (w, crane) = Crane();
        using var _ = w;
        w.Input.SetButton(GamepadButton.RightShoulder, true);
        w.Input.SetButton(GamepadButton.DpadLeft, true);
        w.Frames(2);
        Assert.True(crane.rotateOnY);
        Assert.True(crane.rotateHookOnY);
    }

    [Fact]
    public void A_rebound_control_works_from_its_new_key_and_the_on_screen_button_shows_it()
    {
        var (w, crane) = Crane();
        using var _ = w;
        Text text = null!;
        w.Make("Label", build: o => { text = Add<Text>(o); Add<BindingLabel>(o, l => { l.label = text; l.caption = "HOOK DOWN"; l.action = DefaultBindings.MachineHook; l.negative = true; }); });
        w.Frames(1);
        Assert.Equal("HOOK DOWN\nZ", text.text);

        w.Bindings.SetBinding(DefaultBindings.MachineHook, new ActionBinding(keys: [Key.U], negativeKeys: [Key.M]));
        w.Frames(1);
        Assert.Equal("HOOK DOWN\nM", text.text);
        w.Input.Press(Key.Z);
        w.Frames(2);
        Assert.False(crane.rotateHookOnY);
        w.Input.Release(Key.Z);
        w.Input.Press(Key.M);
        w.Frames(2);
        Assert.True(crane.rotateHookOnY);
    }

    [Theory]
    [InlineData(DefaultBindings.MachineRotate)]
    [InlineData(DefaultBindings.MachineLift)]
    [InlineData(DefaultBindings.MachineExtend)]
    [InlineData(DefaultBindings.MachineHook)]
    [InlineData(DefaultBindings.MachineAction)]
    public void Every_machine_control_is_a_bound_action_with_a_key_and_a_pad_control(string action)
    {
        using var w = new MachineWorld();
        var b = w.Bindings.GetBinding(action);
        Assert.NotEmpty(b.keys);
        Assert.True(b.buttons.Count + b.axes.Count > 0);
        Assert.Contains(action, w.Bindings.ActionNames);
    }

    [Fact]
    public void A_machine_switched_off_mid_move_lets_go_of_its_controls()
    {
        var (w, crane) = Crane();
        using var _ = w;
        w.Input.Press(Key.E);
        w.Frames(2);
        crane.Object.SetActive(false);
        Assert.False(crane.rotateOnY);
    }
}
