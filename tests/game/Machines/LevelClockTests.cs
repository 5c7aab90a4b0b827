using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Game.State;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;
using Timer = BuildSite.Game.Machines.Timer;

namespace BuildSite.Game.Tests.Machines;

public sealed class LevelClockTests
{
    private static Timer Clock(MachineWorld w, float seconds, out Text text)
    {
        Text shown = null!;
        w.Make("TimerText", build: o => shown = Add<Text>(o));
        text = shown;
        Timer timer = null!;
        w.Make("LevelTimer", build: o => timer = Add<Timer>(o, t => { t.duration = seconds; t.timerText = shown; }));
        return timer;
    }

    [Theory]
    [InlineData(125.7f, "02:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(6000f, "100:00")]
    public void The_clock_shows_minutes_and_seconds(float seconds, string shown)
    {
        using var w = new MachineWorld();
        var timer = Clock(w, seconds, out var text);
        timer.ResetTimer();
        Assert.Equal(shown, text.text);
        Assert.Equal(seconds, timer.RemaingingTime);
    }

    [Fact]
    public void The_clock_turns_red_on_the_first_frame_under_45_seconds()
    {
        using var w = new MachineWorld();
        var timer = Clock(w, 45.25f, out var text);
        var before = text.color;
        timer.StartTimer();
        w.Frames(1, 0.25f);
        Assert.Equal(45f, timer.currentTime);
        Assert.Equal(before, text.color);
        w.Frames(1, 0.25f);
        Assert.Equal(new Color(1, 0, 0, 1), text.color);
    }

    [Fact]
    public void The_clock_fails_the_level_at_zero_once_and_stops()
    {
        using var w = new MachineWorld();
        UINController ui = null!;
        w.Make("UI", build: o => ui = Add<UINController>(o));
        var timer = Clock(w, 2f, out var text);
        timer.StartTimer();
        w.Run(3);

        Assert.Equal(LevelOutcome.Failed, ui.Outcome);
        Assert.False(timer.isTimerRunning);
        Assert.Equal(0f, timer.currentTime);
        Assert.Equal("00:00", text.text);
        Assert.Single(w.LogSink.Lines, l => l.Message == "Timer Finished!");
    }

    [Fact]
    public void A_level_time_of_zero_fails_on_the_first_frame()
    {
        using var w = new MachineWorld();
        var timer = Clock(w, 0f, out _);
        timer.StartTimer();
        w.Frames(1);
        Assert.False(timer.isTimerRunning);
        Assert.True(w.LogSink.Contains("Timer Finished!"));
    }

    [Fact]
    public void The_clock_stands_still_while_the_game_is_paused()
    {
        using var w = new MachineWorld();
        var timer = Clock(w, 100f, out _);
        timer.StartTimer();
        w.Run(1);
        var at = timer.currentTime;
        w.Clock.TimeScale = 0f;
        w.Frames(120);
        Assert.Equal(at, timer.currentTime);
        w.Clock.TimeScale = 1f;
        w.Run(1);
        Assert.InRange(timer.currentTime, at - 1.05f, at - 0.95f);
    }

    [Fact]
    public void The_clock_takes_the_active_levels_time_even_when_it_starts_before_the_level_manager()
    {
        using var w = new MachineWorld();
        GameConstants.currentLevel = 2;
        // The clock is switched on first; the manager picks the level only at its own first frame.
        var timer = Clock(w, 60f, out _);
        w.Make("LevelManager", build: o => Add<Level_Manager>(o, m => m.ref_LevelData =
            [new LevelData { LevelTimer = 150 }, new LevelData { LevelTimer = 180 }, new LevelData { LevelTimer = 210 }]));
        timer.StartTimer();
        Assert.Equal(210f, timer.currentTime);
    }

    [Fact]
    public void Without_a_level_table_the_clock_keeps_its_own_duration()
    {
        using var w = new MachineWorld();
        GameConstants.currentLevel = 7;
        var timer = Clock(w, 75f, out _);
        timer.StartTimer();
        Assert.Equal(75f, timer.currentTime);
        w.Make("LevelManager", build: o => Add<Level_Manager>(o, m => m.ref_LevelData = [new LevelData { LevelTimer = 150 }]));
        timer.StartTimer();
        Assert.Equal(75f, timer.currentTime); // level 7 has no entry in a table of one
    }
}
