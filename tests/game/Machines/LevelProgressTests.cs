using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Machines;

/// <summary>Each level played to the end by its driver: its progress line counts up to done, and a finished target puffs and chimes.</summary>
public sealed class LevelProgressTests
{
    [Theory]
    [InlineData(0, "ICE 0 / 3", "ICE 3 / 3")]
    [InlineData(1, "BOULDERS 0 / 3", "BOULDERS 3 / 3")]
    [InlineData(2, "PALLET ON THE PAD 0 / 1", "PALLET ON THE PAD 1 / 1")]
    [InlineData(3, "BRIDGE SET 0 / 1", "BRIDGE SET 1 / 1")]
    [InlineData(4, "SLABS 0 / 2", "SLABS 2 / 2")]
    [InlineData(5, "TRENCH FILL 0 %", "DUMP IN THE TRUCK 100 %")]
    [InlineData(6, "POUR 0.0 / 5 s", "POUR 5.0 / 5 s")]
    [InlineData(7, "MARKERS 0 / 8", "MARKERS 8 / 8")]
    public void The_progress_line_counts_the_task_and_finished_targets_show_it(int level, string atStart, string atEnd)
    {
        using var run = new GameplayRun(level);
        run.Play(0.5);
        var level0 = Level_Manager.Instance!.ActiveLevel!.Level_Data!;
        string Shown() => string.Join(" | ", level0.FindChild("Progress")!.GetComponentsInChildren<TaskProgress>()
            .Where(p => p.Object.ActiveInHierarchy).Select(p => p.label!.text));
        Assert.Equal(atStart, Shown());

        run.Play(run.LevelTime);
        Assert.Equal(LevelOutcome.Completed, run.Outcome);
        Assert.StartsWith(atEnd, Shown());

        // A finished target's puff played, with its chime.
        var puffs = level0.GetComponentsInChildren<ParticleEffect>(includeInactive: true).Where(p => p.burst > 0).ToList();
        Assert.Contains(puffs, p => p.PlayCount > 0 && p.Object.ActiveInHierarchy);
        Assert.Contains(puffs, p => p.GetComponent<AudioSource>() is { clip.Name: "sparkle" } && p.Object.ActiveInHierarchy);
    }
}
