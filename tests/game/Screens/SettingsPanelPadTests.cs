using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// The settings panel with the d-pad alone: left and right turn a volume, and a push past its end goes on to the
/// buttons beside the sliders, so the right-hand column is reached from where the panel starts.
/// </summary>
public sealed class SettingsPanelPadTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UiSystem Ui => _f.World.RequireService<UiSystem>();

    private Slider Music => _f.Get<Slider>("/Panels/SettingsPanel/Dialog/Music");

    private void OpenSettings()
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Settings");
        _f.Run.RunSeconds(1);
        Assert.Same(Music, Ui.Focused);
    }

    private void Hold(GamepadButton button, double seconds)
    {
        _f.Input.SetButton(button, true);
        _f.Run.RunSeconds(seconds);
        _f.Input.SetButton(button, false);
        _f.Run.Frame();
    }

    [Fact]
    public void A_push_past_the_top_of_a_volume_goes_on_to_the_column_beside_it_and_back()
    {
        OpenSettings();
        Assert.Equal(Music.maxValue, Music.value); // a new player's music is full

        _f.PadTap(GamepadButton.DpadRight);
        Assert.Equal("FullScreen", Ui.Focused?.Object.Name);

        _f.PadTap(GamepadButton.DpadLeft);
        Assert.Same(Music, Ui.Focused);
        _f.PadTap(GamepadButton.DpadLeft);
        Assert.Same(Music, Ui.Focused);
        Assert.True(Music.value < Music.maxValue, "left did not turn the music down");
    }

    [Fact]
    public void Holding_right_turns_a_volume_up_to_the_top_and_stays_on_it()
    {
        OpenSettings();
        Hold(GamepadButton.DpadLeft, 3);
        Assert.Equal(Music.minValue, Music.value);
        Assert.Same(Music, Ui.Focused);

        Hold(GamepadButton.DpadRight, 3);
        Assert.Equal(Music.maxValue, Music.value);
        Assert.Same(Music, Ui.Focused);
    }

    [Fact]
    public void Holding_down_runs_through_the_sliders_to_the_controls()
    {
        OpenSettings();
        Hold(GamepadButton.DpadDown, 1.5);

        Assert.NotNull(Ui.Focused);
        Assert.IsNotType<Slider>(Ui.Focused);
    }
}
