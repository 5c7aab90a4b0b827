using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>Every button of a screen can be reached with the arrows (the pad's d-pad) alone, and the screen starts with one focused.</summary>
public sealed class FocusReachTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("MainMenu", 0)]
    [InlineData("ModeSelection", 0)]
    [InlineData("LevelSelection", 0)]
    [InlineData("LevelSelection", 4)]
    [InlineData("LevelSelection", 7)]
    public void The_arrows_reach_every_button(string scene, int unlocked)
    {
        _f.Prefs.SetInt("unlockedLevels", unlocked);
        _f.Open(scene);
        _f.Run.RunFrames(2);
        AllReachable(_f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_arrows_reach_every_button_of_the_result_screen(bool finished)
    {
        using var f = new ScreensFixture(testLevels: true);
        f.StartLevel(1);
        f.Click(finished ? ScreensFixture.FinishButton : ScreensFixture.FailButton);
        f.RunUntilScene("GameOver");
        f.CloseAds(4);
        f.Run.RunSeconds(2);
        AllReachable(f);
    }

    private static void AllReachable(ScreensFixture f)
    {
        var ui = f.World.RequireService<UiSystem>();
        Assert.NotNull(ui.Focused);
        var all = ui.Nodes
            .SelectMany(n => n.Object.Components.OfType<Selectable>())
            .Where(s => s is { navigable: true, IsInteractable: true } && s.Canvas is { keyboardNavigation: true })
            .Where(s => !s.Object.Path.StartsWith("TestControls", StringComparison.Ordinal))
            .Distinct().ToList();
        var reached = new HashSet<Selectable> { ui.Focused! };
        var todo = new Queue<Selectable>(reached);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                ui.Focus(from);
                f.Input.Tap(key);
                f.Run.Frame();
                if (ui.Focused is { } to && reached.Add(to)) todo.Enqueue(to);
            }
        }
        var missed = all.Where(s => !reached.Contains(s)).Select(s => s.Object.Path).ToList();
        Assert.Empty(missed);
    }
}
