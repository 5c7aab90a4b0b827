using BuildSite.App.Bot;
using BuildSite.Game.Level;
using BuildSite.Game.State;

namespace BuildSite.Game.Tests.Machines;

/// <summary>Each level played to the end by its driver, through the keys, pad and on-screen buttons only.</summary>
public sealed class LevelPlayTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_driver_finishes_the_level_inside_its_time(int level)
    {
        using var run = new GameplayRun(level);
        run.Play(run.LevelTime);

        Assert.True(run.Outcome == LevelOutcome.Completed,
            $"level {level} ended {run.Outcome} after {run.PlayedSeconds:0.0} s of {run.LevelTime} s; the driver was {run.Driver.Doing}");
        Assert.True(run.PlayedSeconds < run.LevelTime, $"it took {run.PlayedSeconds:0.0} s of {run.LevelTime} s");
        Assert.True(run.Clock is { currentTime: > 0f }, "the level clock should have had time left");
    }

    [Theory]
    [InlineData(0, 30)]
    [InlineData(2, 144)]
    [InlineData(5, 30)]
    [InlineData(6, 144)]
    public void The_drivers_also_finish_at_other_frame_rates(int level, int framesPerSecond)
    {
        using var run = new GameplayRun(level) { FrameTime = 1f / framesPerSecond };
        run.Play(run.LevelTime);
        Assert.True(run.Outcome == LevelOutcome.Completed,
            $"level {level} at {framesPerSecond} fps ended {run.Outcome} after {run.PlayedSeconds:0.0} s; the driver was {run.Driver.Doing}");
    }

    [Fact]
    public void A_finished_level_goes_on_to_the_result_screen()
    {
        using var run = new GameplayRun(7);
        run.Play(run.LevelTime);
        Assert.Equal(LevelOutcome.Completed, run.Outcome);
        Assert.True(run.Runner.RunUntil(() => run.World.ActiveScene.Name == "GameOver", 60 * 8), "no result screen 8 s after the level was done");
        Assert.True(GameConstants.islevelCompleted);
    }

    /// <summary>A player who closes the objective and then does nothing.</summary>
    private sealed class Idle(int level) : LevelDriver
    {
        public override int LevelIndex => level;
        protected override void Play() => Doing = "standing still";
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_level_left_alone_fails_when_its_clock_runs_out(int level)
    {
        using var run = new GameplayRun(level, new Idle(level));
        run.Play(run.LevelTime - 1);
        Assert.Equal(LevelOutcome.None, run.Outcome);
        run.Play(3);
        Assert.Equal(LevelOutcome.Failed, run.Outcome);
        Assert.Equal(0f, run.Clock!.currentTime);
    }
}
