using BuildSite.Game.Level;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The level's flow started where parts of its screen are missing: the objective is shown with what there is.</summary>
public sealed class ObjectivePanelTests
{
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_level_starts_without_its_level_table_its_objective_text_or_its_panel_and_fails_nowhere(bool withText, bool withPanel)
    {
        var world = new World();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var ui = world.CreateObject("LevelUI");
            var text = withText ? world.CreateObject("Objective").AddComponent<Text>() : null;
            var panel = withPanel ? world.CreateObject("ObjectivePanel") : null;
            ui.AddComponent<UINController>(c =>
            {
                c.objectiveDescription = text;
                c.ObjectivePanel = panel;
            });
            for (var f = 0; f < 180; f++) world.Frame(1f / 60f);
        }
        finally { Log.RemoveSink(log); }
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Error && l.Message.Contains("UINController", StringComparison.Ordinal));
        Assert.Null(Level_Manager.Instance);
    }
}
