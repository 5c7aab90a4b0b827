using BuildSite.Game.Level;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>How a level ends, played through the player's input: the level's finish and fail buttons, the pause panel and the result screen.</summary>
public sealed class LevelEndingTests : IDisposable
{
    private ScreensFixture _f = new(testLevels: true);

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(7, true)]
    [InlineData(7, false)]
    public void Restart_on_the_result_screen_replays_the_level_just_played(int level, bool completed)
    {
        _f.Prefs.SetInt("unlockedLevels", level);
        _f.StartLevel(level);
        _f.Click(completed ? ScreensFixture.FinishButton : ScreensFixture.FailButton);
        _f.RunUntilScene("GameOver");
        _f.Run.RunSeconds(2);

        _f.Click(completed ? "/UI/CompletePanel/Dialog/Restart" : "/UI/FailedPanel/Dialog/Restart");
        _f.RunUntilScene("GamePLAY");

        Assert.Equal(level, GameConstants.currentLevel);
        Assert.Equal(level, Level_Manager.Instance!.ActiveLevel_No);
        Assert.True(_f.Object($"/Levels/Level{level + 1}").ActiveSelf);
    }

    [Theory]
    // unlocked before, level finished, unlocked after, the level the result screen's next goes to
    [InlineData(3, 3, 4, 4)]
    [InlineData(6, 6, 7, 7)]
    // The last level: nothing past it is unlocked, and the next stays on it.
    [InlineData(7, 7, 7, 7)]
    [InlineData(7, 2, 7, 3)]
    public void A_finished_level_unlocks_the_next_up_to_the_last_and_the_next_level_stops_at_the_last(int unlocked, int level, int unlockedAfter, int next)
    {
        _f.Prefs.SetInt("unlockedLevels", unlocked);
        _f.StartLevel(level);
        _f.Click(ScreensFixture.FinishButton);
        _f.RunUntilScene("GameOver");
        _f.Run.RunSeconds(3);

        Assert.Equal(unlockedAfter, _f.Prefs.GetInt("unlockedLevels", 0));
        Assert.Equal(next, GameConstants.currentLevel);
    }

    [Fact]
    public void A_level_ends_once_the_first_ending_wins_and_the_result_screen_loads_once()
    {
        var loads = 0;
        _f.World.Scenes.SceneLoaded += s => { if (s.Name == "GameOver") loads++; };
        _f.StartLevel(1);

        _f.Click(ScreensFixture.FinishButton);
        _f.Click(ScreensFixture.FailButton);
        _f.Click(ScreensFixture.FinishButton);
        _f.RunUntilScene("GameOver");
        _f.Run.RunSeconds(3);

        Assert.Equal(1, loads);
        Assert.True(_f.Object("/UI/CompletePanel").ActiveSelf);
        Assert.False(_f.Object("/UI/FailedPanel").ActiveSelf);
        Assert.Equal(200, _f.Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void A_failed_level_pays_nothing_and_a_later_finish_is_ignored()
    {
        _f.StartLevel(3);
        _f.Click(ScreensFixture.FailButton);
        _f.Click(ScreensFixture.FinishButton);
        _f.RunUntilScene("GameOver");
        _f.Run.RunSeconds(1);

        Assert.True(_f.Object("/UI/FailedPanel").ActiveSelf);
        Assert.False(_f.Object("/UI/CompletePanel").ActiveSelf);
        Assert.Equal(0, _f.Prefs.GetInt("Coins", 0));
        Assert.Equal(0, _f.Prefs.GetInt("unlockedLevels", 0));
        Assert.Equal(0, _f.Prefs.GetInt("CompleteCount", 5));
    }

    [Theory]
    [InlineData(3, "GamePLAY")]
    [InlineData(7, "LevelSelection")]
    public void Skipping_leads_to_the_next_level_or_from_the_last_one_to_level_selection(int level, string next)
    {
        _f.Prefs.SetInt("unlockedLevels", level);
        _f.StartLevel(level);
        var before = _f.Find<UINController>()!;
        _f.Click("/LevelUI/HUD/Skip");
        before.skiplevel("", true); // the video's close, as the network reports it

        Assert.True(_f.Run.RunUntil(() => _f.Scene == next && _f.Find<UINController>() != before, 60 * 8, waitForOutsideWork: true), $"still in {_f.Scene}");
        _f.Run.RunFrames(3);
        if (next == "GamePLAY") Assert.Equal(level + 1, Level_Manager.Instance!.ActiveLevel_No);
        Assert.InRange(GameConstants.currentLevel, 0, 7);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_development_keys_only_set_the_flags_and_only_in_a_development_build(bool dev)
    {
        _f.Dispose();
        _f = new ScreensFixture(dev: dev, testLevels: true);
        _f.StartLevel(0);

        _f.Tap(Key.F);
        Assert.Equal(dev, GameConstants.islevelCompleted);
        _f.Tap(Key.T);
        Assert.Equal(dev, GameConstants.isGamePaused);
        Assert.Equal(dev ? 0f : 1f, _f.World.Clock.TimeScale);
        Assert.Equal("GamePLAY", _f.Scene);
    }

    [Theory]
    [InlineData("/LevelUI/Panels/PausePanel/Dialog/Restart", "GamePLAY")]
    [InlineData("/LevelUI/Panels/PausePanel/Dialog/Home", "ModeSelection")]
    public void Leaving_from_the_pause_panel_ends_the_level_and_nothing_else_ends_it(string button, string next)
    {
        _f.StartLevel(2);
        _f.Tap(Key.Escape);
        _f.Run.RunFrames(15);
        var ui = _f.Find<UINController>()!;
        _f.Click(button);
        _f.Click(ScreensFixture.FinishButton);

        Assert.Equal(LevelOutcome.Left, ui.Outcome);
        Assert.False(GameConstants.islevelCompleted);
        Assert.True(_f.Run.RunUntil(() => _f.Scene == next && _f.Find<UINController>() != ui, 60 * 8));
        Assert.Equal(0, _f.Prefs.GetInt("Coins", 0));
        if (next == "GamePLAY") Assert.Equal(2, Level_Manager.Instance!.ActiveLevel_No);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Backing_out_of_the_result_screen_goes_to_the_main_menu(bool completed)
    {
        _f.StartLevel(1);
        _f.Click(completed ? ScreensFixture.FinishButton : ScreensFixture.FailButton);
        _f.RunUntilScene("GameOver");
        _f.Run.RunSeconds(1);

        _f.PadTap(GamepadButton.East);
        _f.RunUntilScene("MainMenu");
    }
}
