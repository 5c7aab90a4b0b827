using System.Numerics;
using BuildSite.App.Bot;
using BuildSite.Game.Tests.Screens;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Bot;

/// <summary>The automatic player in the real menus, when something it can't tap through lies over the buttons.</summary>
public sealed class CoveredButtonTests : IDisposable
{
    private readonly ScreensFixture _f = new();
    private readonly MemoryLogSink _log = new();

    public CoveredButtonTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _f.Dispose();
    }

    [Fact]
    public void A_menu_button_under_a_sheet_that_takes_every_tap_is_reached_with_Tab_and_pressed_with_Enter()
    {
        _f.Open("MainMenu");
        // A sheet over the whole screen that catches the pointer but leaves the keyboard to the menu below.
        var sheet = _f.World.CreateObject("Sheet");
        sheet.AddComponent<Canvas>(c => c.sortOrder = 50);
        var glass = _f.World.CreateObject("Glass", sheet.Transform);
        glass.AddComponent<RectTransform>(r => { r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero; });
        glass.AddComponent<Image>(i => i.color = new Color(0, 0, 0, 0.1f));

        var bot = AutoPlayer.Attach(_f.World, loop: false, TextWriter.Null);
        Assert.True(_f.Run.RunUntil(() => _f.Scene == "ModeSelection", 60 * 30), $"still in {_f.Scene}: {bot.Doing}");

        Assert.Contains(_log.Lines, l => l.Message == "bot: pressed Enter on UI/Side/Play");
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("bot: tapped", StringComparison.Ordinal));
    }
}
