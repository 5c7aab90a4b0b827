using BuildSite.Engine.DevTools;
using BuildSite.Game.Level;
using BuildSite.Game.Tests.Screens;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.DevTools;

/// <summary>
/// The studio's tools in a development run, opened and used as the studio does: F7 for the performance overlay,
/// F6 for the scene inspector (clicks, Page Down, Ctrl+click in the view), and hot reload of an edited file.
/// </summary>
public sealed class DevToolsTests
{
    [Fact]
    public void Without_dev_the_keys_open_nothing()
    {
        using var game = new ScreensFixture(dev: false);
        game.StartLevel(0);
        game.Tap(Key.F7);
        game.Tap(Key.F6);
        Assert.Null(game.World.GetSystem<PerformanceOverlay>());
        Assert.Null(game.World.GetSystem<SceneInspector>());
        Assert.Null(game.World.GetSystem<HotReload>());
        Assert.Null(game.World.Find("PerformanceOverlay"));
    }

    [Fact]
    public void F7_shows_frame_rate_phases_draw_calls_bodies_awake_and_allocation_and_F7_hides_it()
    {
        using var game = new ScreensFixture(dev: true);
        game.StartLevel(0);
        var overlay = game.World.GetSystem<PerformanceOverlay>()!;
        Assert.False(overlay.IsVisible);

        game.Tap(Key.F7);
        Assert.True(overlay.IsVisible);
        game.Run.RunFrames(30);
        var text = overlay.SummaryText;
        Assert.Matches(@"^\d+ fps   frame \d+\.\d\d ms", text);
        foreach (var part in new[] { "update", "physics", "UI", "render", "bodies awake", "B per frame" }) Assert.Contains(part, text);
        Assert.Matches(@"\d+ of \d+ bodies awake", text);
        // The graph: a bar per phase for each of the last frames.
        Assert.Equal(PerformanceOverlay.Columns * 4, game.World.Find("PerformanceOverlay/Panel/Graph")!.Transform.Children.Count(c => c.Object.Name == "Bar"));

        game.Tap(Key.F7);
        Assert.False(overlay.IsVisible);
        game.Run.RunFrames(2);
        Assert.Null(game.World.Find("PerformanceOverlay"));
    }

    [Fact]
    public void Hidden_the_overlay_and_the_inspector_allocate_nothing_in_a_frame()
    {
        using var game = new ScreensFixture(dev: true);
        game.StartLevel(0);
        var overlay = game.World.GetSystem<PerformanceOverlay>()!;
        var inspector = game.World.GetSystem<SceneInspector>()!;
        // Opened and closed once, as a user would, so what a first opening makes is made.
        game.Tap(Key.F7);
        game.Tap(Key.F7);
        game.Tap(Key.F6);
        game.Tap(Key.F6);
        game.Run.RunFrames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            overlay.OnInput(game.World);
            inspector.OnInput(game.World);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void F6_lists_the_objects_and_shows_the_selected_ones_fields_as_they_change()
    {
        using var game = new ScreensFixture(dev: true);
        game.StartLevel(0);
        var inspector = game.World.GetSystem<SceneInspector>()!;
        game.Tap(Key.F6);
        Assert.True(inspector.IsVisible);
        Assert.Contains("Levels", inspector.TreeText);
        Assert.Matches(@"\d+ objects, 1-\d+ shown", inspector.TreeText);
        Assert.Contains("Select an object", inspector.DetailsText);

        game.Tap(Key.PageDown);
        Assert.NotNull(inspector.Selected);
        Assert.Contains("> " + inspector.Selected!.Name, inspector.TreeText);

        // A click on the third line of the tree selects what it shows.
        var lines = game.Get<Text>("/SceneInspector/Tree/Lines");
        var third = inspector.TreeText.Split('\n')[2].Trim();
        var at = lines.ScreenRect;
        var scale = lines.Canvas!.ScaleFactor;
        game.Input.Click(at.X + 40 * scale, at.Y + 22 * scale * 2.5f);
        game.Run.RunFrames(2);
        Assert.Equal(third.Replace("  (off)", "").Replace("  (parent off)", ""), inspector.Selected!.Name);

        // Ctrl and a click on the machine in the view picks it (or the part of it drawn there); its fields follow it.
        var machine = game.World.FindObjectOfType<PlayerVehicle>()!.Object;
        var camera = game.World.FindObjectsOfType<Camera>().OrderByDescending(c => c.depth).First();
        var screen = game.World.RequireService<ScreenInfo>();
        var onScreen = camera.WorldToScreenPoint(machine.Transform.Position + machine.Transform.Up * 1.2f, screen);
        game.Input.Press(Key.LeftControl);
        game.Input.Click(onScreen.X, onScreen.Y);
        game.Run.RunFrames(2);
        game.Input.Release(Key.LeftControl);
        var picked = inspector.Selected!;
        Assert.True(picked.Path.StartsWith(machine.Path, StringComparison.Ordinal), $"picked {picked.Path}, not the machine {machine.Path}");
        Assert.Contains(picked.Path, inspector.DetailsText);
        Assert.Contains("position (", inspector.DetailsText);

        game.Input.Press(Key.LeftControl);
        game.Input.Click(onScreen.X, onScreen.Y);
        game.Run.RunFrames(2);
        game.Input.Release(Key.LeftControl);
        var before = inspector.DetailsText;
        game.Input.Press(Key.W);
        game.Input.Press(Key.Up);
        game.Run.RunSeconds(1.5);
        game.Input.Release(Key.W);
        game.Input.Release(Key.Up);
        game.Run.RunFrames(20);
        Assert.NotEqual(before, inspector.DetailsText);

        game.Tap(Key.F6);
        Assert.False(inspector.IsVisible);
    }

    [Fact]
    public void A_sound_edit_rebuilds_the_level_and_a_broken_one_is_shown_while_the_level_goes_on()
    {
        using var game = new ScreensFixture(dev: true, testLevels: true);
        game.StartLevel(0);
        var reload = game.World.GetSystem<HotReload>()!;
        var prefab = Path.Combine(game.Run.Source.PrefabsFolder, "levels", "Level1.prefab.json");
        var good = File.ReadAllText(prefab);
        var level = game.World.Find("Level1") ?? game.World.FindObjectOfType<Level_Manager>()!.Object;

        // Broken: an unknown field. The level runs on and the problem names the file and the place.
        File.WriteAllText(prefab, good.Replace("\"name\": \"Machine\",", "\"name\": \"Machine\", \"colour\": \"red\","));
        File.SetLastWriteTimeUtc(prefab, DateTime.UtcNow.AddSeconds(5));
        game.Run.RunSeconds(1.2);
        Assert.NotNull(reload.Problem);
        Assert.Contains(prefab, reload.Problem);
        Assert.Contains("line ", reload.Problem);
        Assert.Contains("colour", reload.Problem);
        Assert.Equal(0, reload.Reloads);
        Assert.Contains("Hot reload", game.Get<Text>("/HotReloadProblem/Panel/Text").text);
        Assert.False(level.IsDestroyed);
        Assert.Equal("GamePLAY", game.Scene);

        // Mended, with the machine placed elsewhere: the scene is built again from the file, the level starts over.
        File.WriteAllText(prefab, good.Replace("\"name\": \"PlayerPos\",", "\"name\": \"PlayerPos\", \"scale\": [1, 1, 1],"));
        File.SetLastWriteTimeUtc(prefab, DateTime.UtcNow.AddSeconds(10));
        game.Run.RunSeconds(1.2);
        Assert.Null(reload.Problem);
        Assert.Equal(1, reload.Reloads);
        Assert.Null(game.World.Find("HotReloadProblem"));
        Assert.True(level.IsDestroyed, "the level was not built again");
        Assert.Equal("GamePLAY", game.Scene);
        Assert.True(game.Object("/LevelUI/Panels/ObjectivePanel").ActiveInHierarchy, "the level did not start again");
    }
}
