using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>Every screen fits the window, whatever its size and shape: no button runs off an edge.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, int, int> Windows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "MainMenu", "ModeSelection", "LevelSelection", "GamePLAY" })
            foreach (var (w, h) in new[] { (1280, 720), (800, 600), (1024, 768), (2560, 1080), (3440, 1440), (1280, 1024) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_button_and_panel_is_inside_the_window(string scene, int width, int height)
    {
        _f.World.ReplaceService(new ScreenInfo(width, height));
        GameConstants.currentLevel = 0;
        _f.Open(scene);
        if (scene == "MainMenu")
        {
            _f.Click("/UI/Side/Settings"); // the largest panel, over the menu
            _f.Run.RunFrames(20);
        }
        _f.Run.RunFrames(2);

        var outside = _f.World.RequireService<UiSystem>().Nodes
            .Where(n => n.Object.GetComponent<Selectable>() is { IsActiveAndEnabled: true } || n.Object.Name == "Dialog")
            .Where(n => n.Rect.X < -0.5f || n.Rect.Y < -0.5f || n.Rect.X + n.Rect.Width > width + 0.5f || n.Rect.Y + n.Rect.Height > height + 0.5f)
            .Select(n => $"{n.Object.Path} at {n.Rect}")
            .ToList();
        Assert.Empty(outside);
    }
}
