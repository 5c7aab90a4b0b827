using BuildSite.Engine.Ui;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// Every line of every screen's text fits inside its box at every window shape, measured with the font the window
/// draws with: nothing runs past an edge or is cut.
/// </summary>
public sealed class TextFitTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<string, int, int> Windows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[]
                 {
                     "MainMenu", "MainMenu+Settings", "MainMenu+Exit", "MainMenu+/Panels/RewardPanel", "MainMenu+/Panels/LoadingScreen",
                     "ModeSelection", "ModeSelection+/Panels/NoRewardPanel", "ModeSelection+/Panels/CongratsPanel",
                     "LevelSelection", "LevelSelection+/Panels/NoRewardPanel", "LevelSelection+/Panels/CongratsPanel",
                     "GamePLAY", "GamePLAY+Pause", "GamePLAY+/LevelUI/Panels/Confetti", "GamePLAY+/LevelUI/Panels/LoadingScreen",
                 })
            foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (800, 600), (2560, 1080), (720, 1280) })
                data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_line_fits_its_box(string screen, int width, int height)
    {
        var ui = _f.World.RequireService<UiSystem>();
        var font = UiFont.Load(Path.Combine(_f.Run.Source.AssetsFolder, UiFont.FolderName));
        Assert.NotNull(font);
        ui.TextMeasurer = font;
        _f.World.ReplaceService(new ScreenInfo(width, height));
        GameConstants.currentLevel = 0;
        var parts = screen.Split('+');
        _f.Open(parts[0]);
        switch (parts.ElementAtOrDefault(1))
        {
            case "Settings": _f.Click("/UI/Side/Settings"); break;
            case "Exit": _f.Click("/UI/Side/Exit"); break;
            case "Pause": _f.Tap(Key.Enter); _f.Run.RunFrames(20); _f.Tap(Key.Escape); break;
            case { } panel when panel.StartsWith('/'): _f.Object(panel).SetActive(true); break; // as its screen would bring it up
        }
        _f.Run.RunSeconds(6); // panels open, the objective typed out

        var bad = new List<string>();
        foreach (var n in ui.Nodes)
        {
            if (n.Object.GetComponent<Text>() is not { IsActiveAndEnabled: true } t || t.DisplayText.Length == 0) continue;
            var box = t.ScreenRect;
            var layout = t.GetLayout(font);
            foreach (var line in layout.Lines)
            {
                if (line.X < box.X - 1 || line.X + line.Width > box.X + box.Width + 1)
                    bad.Add($"{n.Object.Path} \"{t.DisplayText.Substring(line.Start, line.Length)}\": {line.Width:0} px wide in a {box.Width:0} px box");
            }
            if (layout.Height > box.Height + t.PixelSize * 0.35f)
                bad.Add($"{n.Object.Path} \"{t.DisplayText}\": {layout.Lines.Count} lines, {layout.Height:0} px high in a {box.Height:0} px box");
        }
        Assert.Empty(bad);
    }
}
