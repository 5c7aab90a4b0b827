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

        Assert.Equal([Key.U], Bindings.GetBinding(DefaultBindings.Throttle).keys);
        Assert.Equal("U", _f.Get<Text>(Slot(DefaultBindings.Throttle) + "/Label").text);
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

        Assert.Equal([Key.Space], Bindings.GetBinding(DefaultBindings.Throttle).negativeKeys);
        Assert.DoesNotContain(Key.Space, Bindings.GetBinding(DefaultBindings.Brake).keys);
        Assert.Equal("-", _f.Get<Text>(Slot(DefaultBindings.Brake) + "/Label").text);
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

/// <summary>The settings panel's controls fit their boxes at every window shape, and say what a control waits for.</summary>
public sealed class SettingsPanelPrintTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    private const string Panel = "/Panels/SettingsPanel";

    public void Dispose() => _f.Dispose();

    private void OpenAt(int width, int height)
    {
        _f.World.SetService(new ScreenInfo(width, height));
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Settings");
        _f.Run.RunFrames(20);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void Every_name_and_control_fits_its_box(int width, int height)
    {
        OpenAt(width, height);
        _f.Click($"{Panel}/Dialog/Controls/Row {DefaultBindings.CameraPitch}/PadMinus"); // one waiting as well
        _f.Run.RunFrames(2);
        var ui = _f.World.RequireService<UiSystem>();
        var texts = _f.Object($"{Panel}/Dialog/Controls").GetComponentsInChildren<Text>();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var drawn = ui.TextMeasurer.Measure(t.DisplayText, t.PixelSize, t.fontStyle);
            Assert.True(drawn <= t.ScreenRect.Width + 0.5f, $"{t.Object.Path} \"{t.DisplayText}\" is {drawn:0} px wide in a {t.ScreenRect.Width:0} px box");
            Assert.True(t.PixelSize >= GameSettingsPanel.SmallestPrint, $"{t.Object.Path} drawn at {t.PixelSize} px");
        }
    }

    [Fact]
    public void A_waiting_control_stands_out_and_the_panel_names_it()
    {
        OpenAt(1280, 720);
        var slot = $"{Panel}/Dialog/Controls/Row {DefaultBindings.Steer}/KeyMinus";
        var before = _f.Get<Panel>(slot).color;
        _f.Click(slot);
        Assert.NotEqual(before, _f.Get<Panel>(slot).color);
        Assert.StartsWith("Steer left: press a key", _f.Get<Text>($"{Panel}/Dialog/Status").text);

        _f.Tap(Key.H);
        Assert.Equal(before, _f.Get<Panel>(slot).color);
        Assert.Equal("H", _f.Get<Text>(slot + "/Label").text);
    }
}

/// <summary>Moving an effects or voice volume lets the player hear it: a short sound of that group plays.</summary>
public sealed class SettingsPanelSampleTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private bool Playing(AudioGroup group) =>
        _f.World.FindObjectsOfType<AudioSource>().Any(s => s.group == group && s.isPlaying);

    [Theory]
    [InlineData("Effects", AudioGroup.Effects)]
    [InlineData("Voice", AudioGroup.Voice)]
    public void A_moved_volume_plays_a_sample_of_its_group(string slider, AudioGroup group)
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Settings");
        _f.Run.RunSeconds(3); // the clicks of the panel's buttons coming up have died away
        Assert.False(Playing(group));

        var s = _f.Get<Slider>($"/Panels/SettingsPanel/Dialog/{slider}");
        var r = s.ScreenRect;
        _f.Input.Click(r.X + r.Width * 0.4f, r.Y + r.Height / 2);
        _f.Run.Frame();
        Assert.True(Playing(group), $"nothing of {group} plays after the {slider} slider moved");
    }
}
