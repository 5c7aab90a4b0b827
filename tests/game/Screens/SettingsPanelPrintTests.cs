using BuildSite.Game.Screens;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The settings panel's controls fit their boxes at every window shape, and say what a control waits for.</summary>
public sealed class SettingsPanelPrintTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    private const string Panel = "/Panels/SettingsPanel";

    public void Dispose() => _f.Dispose();

    private void OpenAt(int width, int height)
    {
        _f.World.ReplaceService(new ScreenInfo(width, height));
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Settings");
        _f.Run.RunFrames(20);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(720, 1280)]
    public void Every_name_and_control_fits_its_box(int width, int height)
    {
        OpenAt(width, height);
        _f.Click($"{Panel}/Dialog/Controls/Row {DefaultBindings.CameraPitch}/PadMinus"); // one waiting as well
        _f.Run.RunFrames(2);
        var ui = _f.World.RequireService<UiSystem>();
        var texts = _f.Object($"{Panel}/Dialog/Controls").GetComponentsInChildren<Text>();
        Assert.NotEmpty(texts);
        foreach (var t in texts)
        {
            var drawn = ui.TextMeasurer.Measure(t.DisplayText, t.PixelSize, t.fontStyle);
            Assert.True(drawn <= t.ScreenRect.Width + 0.5f, $"{t.Object.Path} \"{t.DisplayText}\" is {drawn:0} px wide in a {t.ScreenRect.Width:0} px box");
            Assert.True(t.PixelSize >= GameSettingsPanel.SmallestPrint, $"{t.Object.Path} drawn at {t.PixelSize} px");
        }
    }

    [Fact]
    public void A_waiting_control_stands_out_and_the_panel_names_it()
    {
        OpenAt(1280, 720);
        var slot = $"{Panel}/Dialog/Controls/Row {DefaultBindings.Steer}/KeyMinus";
        var before = _f.Get<Panel>(slot).color;
        _f.Click(slot);
        Assert.NotEqual(before, _f.Get<Panel>(slot).color);
        Assert.StartsWith("Steer left: press a key", _f.Get<Text>($"{Panel}/Dialog/Status").text);

        _f.Tap(Key.H);
        Assert.Equal(before, _f.Get<Panel>(slot).color);
        Assert.Equal("H / Left", _f.Get<Text>(slot + "/Label").text);
    }
}
