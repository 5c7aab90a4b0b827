using BuildSite.Game.Machines;
using BuildSite.Game.State;
using BuildSite.Platform;
using Timer = BuildSite.Game.Machines.Timer;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The level clock against the endings: it fails a level at zero, and stops when the level is left.</summary>
public sealed class LevelClockTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true, levelSeconds: 2);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_clock_starts_with_the_objective_s_OK_and_fails_the_level_at_zero()
    {
        _f.StartLevel(5, confirm: false);
        _f.Run.RunSeconds(4);
        Assert.Equal("GamePLAY", _f.Scene); // no clock before OK

        _f.Tap(Key.Enter);
        _f.RunUntilScene("GameOver", maxFrames: 60 * 8);
        _f.Run.RunSeconds(1);
        Assert.True(_f.Object("/UI/FailedPanel").ActiveSelf);
        Assert.Equal(0, _f.Prefs.GetInt("Coins", 0));
    }

    [Theory]
    [InlineData("/LevelUI/Panels/PausePanel/Dialog/Restart")]
    [InlineData("/LevelUI/Panels/PausePanel/Dialog/Home")]
    public void Leaving_stops_the_clock_so_the_level_can_not_fail_on_the_way_out(string button)
    {
        var gameOver = 0;
        _f.World.Scenes.SceneLoaded += s => { if (s.Name == "GameOver") gameOver++; };
        _f.StartLevel(5);
        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);
        var clock = _f.Find<Timer>()!;
        Assert.True(clock.isTimerRunning);

        _f.Click(button);
        Assert.False(clock.isTimerRunning);
        _f.Run.RunSeconds(5);

        Assert.Equal(0, gameOver);
        Assert.False(GameConstants.isLevelFailed);
    }
}
