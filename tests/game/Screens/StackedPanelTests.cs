using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// The settings panel opens over another screen's buttons (the main menu's side, the pause panel): once it is open,
/// none of the texts under its dialog read through it.
/// </summary>
public sealed class StackedPanelTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("main menu", "/Panels/SettingsPanel/Dialog")]
    [InlineData("pause panel", "/LevelUI/Panels/SettingsPanel/Dialog")]
    public void No_text_under_the_settings_dialog_shows_through_it(string over, string dialogPath)
    {
        if (over == "main menu")
        {
            _f.Open("MainMenu");
            _f.Click("/UI/Side/Settings");
        }
        else
        {
            _f.StartLevel(0);
            _f.Tap(Key.Escape);
            _f.Run.RunFrames(20);
            _f.Click("/LevelUI/Panels/PausePanel/Dialog/Settings");
        }
        _f.Run.RunSeconds(1); // the panel's opening tween done

        var dialog = _f.Get<Panel>(dialogPath);
        var nodes = _f.World.RequireService<UiSystem>().Nodes;
        var at = nodes.ToList().FindIndex(n => ReferenceEquals(n.Object, dialog.Object));
        var d = dialog.ScreenRect;
        var beneath = nodes.Take(at)
            .Where(n => n.Object.GetComponent<Text>() is { IsActiveAndEnabled: true } t && !string.IsNullOrWhiteSpace(t.DisplayText))
            .Where(n => n.Rect.X < d.XMax && n.Rect.XMax > d.X && n.Rect.Y < d.YMax && n.Rect.YMax > d.Y)
            .Select(n => n.Object.Path)
            .ToList();
        Assert.NotEmpty(beneath); // what the dialog is over
        Assert.True(dialog.DrawColor.A >= 0.999f, $"the dialog lets {string.Join(", ", beneath)} show through at alpha {dialog.DrawColor.A:0.00}");
    }
}
