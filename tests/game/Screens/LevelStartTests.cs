using System.Numerics;
using BuildSite.Game.Level;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The gameplay scene switching on the chosen level of its table.</summary>
public sealed class LevelStartTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void Only_the_chosen_level_is_on_with_its_machine_at_its_spawn_point(int level)
    {
        _f.StartLevel(level, confirm: false);
        var manager = Level_Manager.Instance!;
        Assert.Equal(level, manager.ActiveLevel_No);
        for (var i = 0; i < 8; i++)
            Assert.Equal(i == level, _f.Object($"/Levels/Level{i + 1}").ActiveSelf);

        var entry = manager.ref_LevelData[level];
        var machine = entry.PlayerVehicle!;
        Assert.True(machine.ActiveInHierarchy);
        Assert.Same(entry.PlayerPos, machine.Parent);
        Assert.True(Vector3.Distance(Vector3.Zero, machine.Transform.LocalPosition) < 0.5f, $"the machine is {machine.Transform.LocalPosition} from its spawn point");

        // the level's own set-up shows its time on the clock before it runs
        var seconds = (int)entry.LevelTimer;
        Assert.Equal($"{seconds / 60:00}:{seconds % 60:00}", _f.Get<Text>("/LevelUI/HUD/Clock/Time").text);
        Assert.True(VehicleSettings.MobileControllerEnabled);
    }
}
