using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The settings panel worked by the player: volumes, display switches and rebinding, kept in the player's files.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    private const string Panel = "/Panels/SettingsPanel";

    public SettingsPanelTests()
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Settings");
        _f.Run.RunFrames(20);
    }

    public void Dispose() => _f.Dispose();

    private PlayerSettings Settings => _f.World.RequireService<PlayerSettings>();
    private InputBindings Bindings => _f.World.Bindings;
    private string ControlsFile => _f.World.RequireService<AppPaths>().Config(InputBindings.FileName);

    private string Slot(string action, bool negative = false, bool pad = false) =>
        $"{Panel}/Dialog/Controls/Row {action}/{(pad ? "Pad" : "Key")}{(negative ? "Minus" : "Plus")}";

    [Theory]
    [InlineData("Music")]
    [InlineData("Effects")]
    [InlineData("Voice")]
    public void A_volume_slider_sets_its_volume_at_once(string slider)
    {
        var s = _f.Get<Slider>($"{Panel}/Dialog/{slider}");
        var r = s.ScreenRect;
        _f.Input.Click(r.X + r.Width * 0.25f, r.Y + r.Height / 2);
        _f.Run.RunFrames(2);
        var volume = slider switch { "Music" => Settings.MusicVolume, "Effects" => Settings.EffectsVolume, _ => Settings.VoiceVolume };
        Assert.Equal(0.25f, volume, 2);
    }

    [Fact]
    public void The_display_switches_flip_and_say_so()
    {
        var (full, vsync) = (Settings.FullScreen, Settings.VSync);
        _f.Click($"{Panel}/Dialog/FullScreen");
        _f.Click($"{Panel}/Dialog/VSync");
        Assert.NotEqual(full, Settings.FullScreen);
        Assert.NotEqual(vsync, Settings.VSync);
        Assert.EndsWith(Settings.VSync ? "on" : "off", _f.Get<Text>($"{Panel}/Dialog/VSync/Label").text);
    }

    [Fact]
    public void Every_action_has_its_row_of_controls()
    {
        foreach (var action in Bindings.ActionNames)
            Assert.NotNull(_f.World.Find($"{Panel}/Dialog/Controls/Row {action}/KeyPlus".TrimStart('/')));
    }

    [Fact]
    public void A_control_takes_the_next_key_drives_the_action_at_once_and_is_saved()
    {
        _f.Click(Slot(DefaultBindings.Throttle));
        _f.Tap(Key.U);

        Assert.Equal([Key.U, Key.Up], Bindings.GetBinding(DefaultBindings.Throttle).keys);
        Assert.Equal("U / Up", _f.Get<Text>(Slot(DefaultBindings.Throttle) + "/Label").text);
        Assert.Contains("\"U\"", File.ReadAllText(ControlsFile));

        _f.Click($"{Panel}/Dialog/Close");
        _f.Run.RunFrames(20);
        _f.Input.Press(Key.U);
        _f.Run.RunFrames(2);
        Assert.Equal(1f, Bindings.GetAction(DefaultBindings.Throttle));
        _f.Input.Release(Key.U);
    }

    [Fact]
    public void A_key_given_to_one_action_leaves_the_action_that_had_it()
    {
        _f.Click(Slot(DefaultBindings.Throttle, negative: true));
        _f.Tap(Key.Space);

        Assert.Equal([Key.Space, Key.Down], Bindings.GetBinding(DefaultBindings.Throttle).negativeKeys);
        Assert.DoesNotContain(Key.Space, Bindings.GetBinding(DefaultBindings.Brake).keys);
        Assert.Equal("-", _f.Get<Text>(Slot(DefaultBindings.Brake) + "/Label").text);
    }

    [Theory]
    [InlineData(DefaultBindings.Throttle, false, Key.Y, "Y Up")]
    [InlineData(DefaultBindings.Throttle, true, Key.B, "B Down")]
    [InlineData(DefaultBindings.Steer, true, Key.H, "H Left")]
    [InlineData(DefaultBindings.MachineAction, false, Key.B, "B LeftControl")]
    [InlineData(DefaultBindings.Throttle, false, Key.Up, "Up")]
    [InlineData(DefaultBindings.Throttle, false, Key.W, "W Up")]
    public void A_new_key_replaces_only_the_slots_key_and_the_others_stay(string action, bool negative, Key key, string expected)
    {
        var other = negative ? Bindings.GetBinding(action).keys : Bindings.GetBinding(action).negativeKeys;
        _f.Click(Slot(action, negative));
        _f.Tap(key);

        var b = Bindings.GetBinding(action);
        Assert.Equal(expected, string.Join(" ", negative ? b.negativeKeys : b.keys));
        Assert.Equal(other, negative ? b.keys : b.negativeKeys);
    }

    [Fact]
    public void A_pad_control_takes_the_next_pad_button()
    {
        _f.Click(Slot(DefaultBindings.MachineAction, pad: true));
        _f.PadTap(GamepadButton.West);
        Assert.Equal([GamepadButton.West], Bindings.GetBinding(DefaultBindings.MachineAction).buttons);
        Assert.Equal("X", _f.Get<Text>(Slot(DefaultBindings.MachineAction, pad: true) + "/Label").text);
    }

    [Fact]
    public void Escape_while_a_control_waits_leaves_it_unchanged_and_keeps_the_panel_open()
    {
        var before = Bindings.GetBinding(DefaultBindings.Steer).ToString();
        _f.Click(Slot(DefaultBindings.Steer));
        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);

        Assert.Equal(before, Bindings.GetBinding(DefaultBindings.Steer).ToString());
        Assert.True(_f.Object(Panel).ActiveSelf);

        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);
        Assert.False(_f.Object(Panel).ActiveSelf);
    }

    [Fact]
    public void Reset_brings_back_the_default_controls()
    {
        _f.Click(Slot(DefaultBindings.Throttle));
        _f.Tap(Key.U);
        _f.Click($"{Panel}/Dialog/ResetControls");
        Assert.Equal(DefaultBindings.Create()[DefaultBindings.Throttle].ToString(), Bindings.GetBinding(DefaultBindings.Throttle).ToString());
        Assert.DoesNotContain("\"U\"", File.ReadAllText(ControlsFile));
    }
}
