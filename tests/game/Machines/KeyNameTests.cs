using BuildSite.Game.Screens;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

/// <summary>A key reads the same wherever it is shown: on a machine button, in the settings panel, from the bindings.</summary>
public sealed class KeyNameTests
{
    [Theory]
    [InlineData(Key.LeftControl, "L Ctrl")]
    [InlineData(Key.RightShift, "R Shift")]
    [InlineData(Key.LeftAlt, "L Alt")]
    [InlineData(Key.D7, "7")]
    [InlineData(Key.Escape, "Esc")]
    [InlineData(Key.KpAdd, "Num +")]
    [InlineData(Key.Enter, "Enter")]
    [InlineData(Key.R, "R")]
    public void A_key_has_one_name_on_the_button_in_the_panel_and_from_the_bindings(Key key, string name)
    {
        using var w = new MachineWorld();
        Text text = null!;
        w.Make("Label", build: o => { text = Add<Text>(o); Add<BindingLabel>(o, l => { l.label = text; l.action = DefaultBindings.MachineHook; }); });
        w.Bindings.SetBinding(DefaultBindings.MachineHook, new ActionBinding(keys: [key]));
        w.Frames(1);

        Assert.Equal(name, text.text);
        Assert.Equal(name, GameSettingsPanel.KeyName(key));
        Assert.Equal(name, w.Bindings.KeyName(key));
        Assert.Equal(name, GameSettingsPanel.Describe(new ActionBinding(keys: [key]), negative: false, pad: false));
    }
}
