using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>Every button of a screen can be reached with the arrows (the pad's d-pad) alone, and the screen starts with one focused.</summary>
public sealed class FocusReachTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private UiSystem Ui => _f.World.RequireService<UiSystem>();

    private List<Selectable> Live() => Ui.Nodes
        .SelectMany(n => n.Object.Components.OfType<Selectable>())
        .Where(s => s is { navigable: true, IsInteractable: true } && s.Canvas is { keyboardNavigation: true })
        .Distinct().ToList();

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
        Assert.NotNull(Ui.Focused);
        var all = Live();
        var reached = new HashSet<Selectable> { Ui.Focused! };
        var todo = new Queue<Selectable>(reached);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var key in new[] { Key.Up, Key.Down, Key.Left, Key.Right })
            {
                Ui.Focus(from);
                _f.Input.Tap(key);
                _f.Run.Frame();
                if (Ui.Focused is { } to && reached.Add(to)) todo.Enqueue(to);
            }
        }
        var missed = all.Where(s => !reached.Contains(s)).Select(s => s.Object.Path).ToList();
        Assert.Empty(missed);
    }
}
