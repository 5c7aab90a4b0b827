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
    }
}
