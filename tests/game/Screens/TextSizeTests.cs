using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The player's text size, picked on the settings panel, grows every text of the UI as far as its box lets it.</summary>
public sealed class TextSizeTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    private List<Text> MenuTexts() => _f.World.FindObjectsOfType<Text>()
        .Where(t => !t.Object.Path.StartsWith("Panels/", StringComparison.Ordinal) && !string.IsNullOrWhiteSpace(t.DisplayText))
        .ToList();

    [Fact]
    public void A_larger_text_size_grows_the_menus_texts_and_none_grows_out_of_its_box()
    {
        _f.Open("MainMenu");
        _f.Run.RunFrames(5);
        var ui = _f.World.RequireService<UiSystem>();
        var before = MenuTexts().ToDictionary(t => t, t => (Size: t.RestingPixelSize, Fits: Fits(t, ui)));

        _f.Click("/UI/Side/Settings");
        _f.Run.RunFrames(20);
        _f.Click("/Panels/SettingsPanel/Dialog/TextSize");
        _f.Click("/Panels/SettingsPanel/Dialog/TextSize");
        Assert.Equal(1.5f, _f.World.RequireService<PlayerSettings>().TextScale);
        _f.Click("/Panels/SettingsPanel/Dialog/Close");
        _f.Run.RunFrames(20);

        var grown = 0;
        foreach (var (t, was) in before)
        {
            t.GetLayout(ui.TextMeasurer);
            Assert.Equal(MathF.Round(was.Size * 1.5f), t.RestingPixelSize, 1f);
            Assert.True(t.LaidOutRestingPixelSize >= was.Size - 0.5f, $"{t.Object.Path} drawn smaller than before: {t.LaidOutRestingPixelSize} < {was.Size}");
            if (was.Fits) Assert.True(Fits(t, ui), $"{t.Object.Path} grew out of its box");
            if (t.LaidOutRestingPixelSize >= was.Size * 1.45f) grown++;
        }
        Assert.True(grown >= before.Count / 2, $"only {grown} of {before.Count} texts grew to the new size");
    }

    /// <summary>A button's label grown by the largest text size stays clear of the button's sides, so it never reads as cut off.</summary>
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("ModeSelection")]
    [InlineData("LevelSelection")]
    [InlineData("GamePLAY")]
    public void A_grown_label_keeps_clear_of_its_buttons_sides(string scene)
    {
        _f.World.RequireService<PlayerSettings>().TextScale = 1.5f;
        _f.Open(scene);
        _f.Run.RunFrames(20);
        var ui = _f.World.RequireService<UiSystem>();
        var tight = new List<string>();
        foreach (var t in _f.World.FindObjectsOfType<Text>())
        {
            if (string.IsNullOrWhiteSpace(t.DisplayText) || t.Object.Parent?.GetComponent<Button>() is not { IsActiveAndEnabled: true } button) continue;
            var layout = t.GetLayout(ui.TextMeasurer);
            if (layout.Lines.Count != 1 || t.LaidOutRestingPixelSize <= t.RestingPixelSize / 1.5f + 0.5f) continue; // not grown
            var line = layout.Lines[0];
            var room = MathF.Min(line.X - button.ScreenRect.X, button.ScreenRect.XMax - (line.X + line.Width));
            if (room < t.LaidOutRestingPixelSize * 0.25f) tight.Add($"{t.Object.Path} ({room:0} px)");
        }
        Assert.Empty(tight);
    }

    private static bool Fits(Text t, UiSystem ui)
    {
        var layout = t.GetLayout(ui.TextMeasurer);
        return layout.Height <= t.ScreenRect.Height + 1f && layout.Lines.All(l => l.Width <= t.ScreenRect.Width + 1f);
    }
}
