using BuildSite.Game.Ads;
using BuildSite.Game.Level;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>Pausing a level from the keyboard, the pad or the pause button freezes game time and the gameplay ad countdown.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true);

    public void Dispose() => _f.Dispose();

    private void Do(string how)
    {
        switch (how)
        {
            case "Escape": _f.Tap(Key.Escape); break;
            case "P": _f.Tap(Key.P); break;
            case "pad Start": _f.PadTap(GamepadButton.Start); break;
            case "pad B": _f.PadTap(GamepadButton.East); break;
            case "pause button": _f.Click("/LevelUI/HUD/Pause"); break;
            case "resume button": _f.Click("/LevelUI/Panels/PausePanel/Dialog/Resume"); break;
            default: throw new ArgumentException(how);
        }
        _f.Run.RunFrames(20); // the panel's slide
    }

    [Theory]
    [InlineData("Escape", "Escape")]
    [InlineData("P", "resume button")]
    [InlineData("pad Start", "pad B")]
    [InlineData("pause button", "pad Start")]
    public void Pause_freezes_game_time_and_the_ad_countdown_until_resumed(string pause, string resume)
    {
        _f.StartLevel(0);
        var ads = AdsPlugin.Instance!;
        _f.Run.RunSeconds(2.2);
        var counting = ads._GpAdTimerCounter;
        Assert.True(counting > 0);

        Do(pause);
        Assert.True(GameConstants.isGamePaused);
        Assert.True(_f.Object("/LevelUI/Panels/PausePanel").ActiveSelf);
        Assert.Equal(0f, _f.World.Clock.TimeScale);
        var frozenAt = _f.World.Clock.Time;
        var counter = ads._GpAdTimerCounter;
        _f.Run.RunSeconds(5);
        Assert.Equal(frozenAt, _f.World.Clock.Time, 6);
        Assert.Equal(counter, ads._GpAdTimerCounter);
        Assert.Equal(AdsPlugin.counterState.pause, ads._counterState);

        Do(resume);
        Assert.False(GameConstants.isGamePaused);
        Assert.False(_f.Object("/LevelUI/Panels/PausePanel").ActiveSelf);
        Assert.Equal(1f, _f.World.Clock.TimeScale);
        _f.Run.RunSeconds(3);
        Assert.True(_f.World.Clock.Time > frozenAt + 2.5);
        Assert.True(ads._GpAdTimerCounter < counter, $"the countdown stood at {ads._GpAdTimerCounter}");
    }

    [Fact]
    public void The_key_that_closes_the_objective_does_not_pause_the_level()
    {
        _f.StartLevel(4, confirm: false);
        _f.Input.Press(Key.Escape); // held for a while, as a person holds a key
        _f.Run.RunFrames(10);
        _f.Input.Release(Key.Escape);
        _f.Run.RunFrames(20);

        Assert.False(_f.Object("/LevelUI/Panels/ObjectivePanel").ActiveSelf);
        Assert.False(GameConstants.isGamePaused);
        Assert.Equal(1f, _f.World.Clock.TimeScale);
    }

    [Fact]
    public void The_objective_goes_on_typing_while_the_game_clock_stands()
    {
        using var dev = new ScreensFixture(dev: true, testLevels: true);
        dev.StartLevel(0, confirm: false);
        var text = dev.Get<Text>("/LevelUI/Panels/ObjectivePanel/Dialog/Goal");
        var goal = Level_Manager.Instance!.ActiveLevel!.DescriptionMessage;
        dev.Tap(Key.T); // the development pause: the clock stops at once
        var clock = dev.World.Clock.Time;

        dev.Run.RunSeconds(goal.Length * 0.1 + 0.5);

        Assert.Equal(goal, text.text);
        Assert.Equal(clock, dev.World.Clock.Time, 6);
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_and_comes_back_when_they_close()
    {
        _f.StartLevel(0);
        var ui = _f.World.RequireService<UiSystem>();
        Do("Escape");
        Assert.Equal("Resume", ui.Focused?.Object.Name);
        _f.Tap(Key.Down);
        _f.Tap(Key.Down);
        Assert.Equal("Settings", ui.Focused?.Object.Name);
        _f.Tap(Key.Enter);
        _f.Run.RunFrames(20);
        Assert.True(_f.Object("/LevelUI/Panels/SettingsPanel").ActiveSelf);
        Assert.Equal("Music", ui.Focused?.Object.Name);

        // Music from the pause panel: the same saved volume the main menu sets.
        _f.Tap(Key.Left);
        Assert.True(_f.World.RequireService<PlayerSettings>().MusicVolume < 1f);

        Do("Escape");
        Assert.False(_f.Object("/LevelUI/Panels/SettingsPanel").ActiveSelf);
        Assert.True(GameConstants.isGamePaused);
        Assert.Equal("Settings", ui.Focused?.Object.Name);
        Assert.Equal(0f, _f.World.Clock.TimeScale);

        Do("Escape");
        Assert.False(GameConstants.isGamePaused);
    }

    [Fact]
    public void Back_in_play_no_on_screen_control_holds_the_keyboard_focus()
    {
        using var f = new ScreensFixture(); // the game's own level screen, without the test buttons
        f.StartLevel(0);
        f.Tap(Key.Escape);
        f.Run.RunFrames(20);
        f.Tap(Key.Escape);
        f.Run.RunFrames(20);
        f.Tap(Key.Down); // the arrows drive now
        Assert.False(GameConstants.isGamePaused);
        Assert.Null(f.World.RequireService<UiSystem>().Focused);
    }
}
