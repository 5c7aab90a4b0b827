using BuildSite.Game.Screens;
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

    public enum Way { Mouse, Keys, Pad }

    // Each of the panel's new buttons, pressed with the mouse, the keys or the pad.
    [Theory]
    [InlineData("Shadows", Way.Mouse, "Shadows: off")]
    [InlineData("Shadows", Way.Keys, "Shadows: off")]
    [InlineData("ShadowQuality", Way.Pad, "Shadow map: 4096")]
    [InlineData("ShadowQuality", Way.Mouse, "Shadow map: 4096")]
    [InlineData("RenderScale", Way.Keys, "Render scale: 85%")]
    [InlineData("RenderScale", Way.Pad, "Render scale: 85%")]
    [InlineData("TextSize", Way.Mouse, "Text size: 125%")]
    [InlineData("TextSize", Way.Pad, "Text size: 125%")]
    [InlineData("InvertTurn", Way.Pad, "Invert turn: on")]
    [InlineData("InvertTurn", Way.Mouse, "Invert turn: on")]
    [InlineData("InvertTilt", Way.Keys, "Invert tilt: on")]
    [InlineData("InvertTilt", Way.Mouse, "Invert tilt: on")]
    public void A_view_or_camera_button_changes_its_setting_says_so_and_is_saved(string button, Way way, string label)
    {
        var path = $"{Panel}/Dialog/{button}";
        if (way == Way.Mouse) _f.Click(path);
        else
        {
            Reach(_f.Get<Button>(path), way);
            if (way == Way.Keys) _f.Tap(Key.Enter);
            else _f.PadTap(GamepadButton.South);
            _f.Run.RunFrames(2);
        }
        Assert.Equal(label, _f.Get<Text>(path + "/Label").text);
        var s = Settings;
        var now = button switch
        {
            "Shadows" => (object)s.Shadows,
            "ShadowQuality" => s.ShadowMapSize,
            "RenderScale" => s.RenderScale,
            "TextSize" => s.TextScale,
            "InvertTurn" => s.InvertCameraX,
            _ => s.InvertCameraY,
        };
        Assert.Equal(button switch { "Shadows" => false, "ShadowQuality" => 4096, "RenderScale" => 0.85f, "TextSize" => 1.25f, _ => (object)true }, now);
        _f.Run.RunSeconds(1); // written once things go quiet
        var file = File.ReadAllText(_f.World.RequireService<AppPaths>().Config("settings.json"));
        var member = button switch
        {
            "Shadows" => "\"shadows\": false",
            "ShadowQuality" => "\"shadowMapSize\": 4096",
            "RenderScale" => "\"renderScale\": 0.85",
            "TextSize" => "\"textScale\": 1.25",
            "InvertTurn" => "\"invertCameraX\": true",
            _ => "\"invertCameraY\": true",
        };
        Assert.Contains(member, file);
    }

    // Moves the focus to the control as a player would: Tab goes through the panel's controls in turn; on the pad the
    // d-pad goes down below the control's row and past the sliders (which take left and right for themselves),
    // across to under it, and up onto it.
    private void Reach(Selectable target, Way way)
    {
        var ui = _f.World.RequireService<UiSystem>();
        var goal = target.ScreenRect;
        for (var presses = 0; presses < 60 && !ReferenceEquals(ui.Focused, target); presses++)
        {
            if (way == Way.Keys)
            {
                _f.Tap(Key.Tab);
                continue;
            }
            var at = ui.Focused?.ScreenRect ?? default;
            var below = at.Y > goal.Y + goal.Height;
            var across = at.X + at.Width / 2 < goal.X ? GamepadButton.DpadRight : at.X + at.Width / 2 > goal.X + goal.Width ? GamepadButton.DpadLeft : GamepadButton.DpadUp;
            var pad = (!below && across != GamepadButton.DpadUp) || ui.Focused is Slider ? GamepadButton.DpadDown : across;
            _f.PadTap(pad);
            _f.Run.Frame();
        }
        Assert.Same(target, ui.Focused);
    }

    [Fact]
    public void The_choice_buttons_go_round_their_choices()
    {
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            _f.Click($"{Panel}/Dialog/ShadowQuality");
            seen.Add(_f.Get<Text>($"{Panel}/Dialog/ShadowQuality/Label").text);
        }
        Assert.Equal(["Shadow map: 4096", "Shadow map: 512", "Shadow map: 1024", "Shadow map: 2048", "Shadow map: 4096"], seen);
        for (var i = 0; i < GameSettingsPanel.TextSizes.Length; i++) _f.Click($"{Panel}/Dialog/TextSize");
        Assert.Equal(1f, Settings.TextScale);
    }

    [Fact]
    public void The_camera_speed_slider_follows_the_pointer_and_the_arrow_keys()
    {
        var s = _f.Get<Slider>($"{Panel}/Dialog/CameraSpeed");
        var r = s.ScreenRect;
        _f.Input.Click(r.X + r.Width * 0.5f, r.Y + r.Height / 2);
        _f.Run.RunFrames(2);
        Assert.Equal(0.25f + 2.75f * 0.5f, Settings.CameraSensitivity, 1);
        Reach(s, Way.Keys);
        var before = Settings.CameraSensitivity;
        _f.Tap(Key.Right);
        Assert.Equal(before + s.keyStep, Settings.CameraSensitivity, 2);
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
