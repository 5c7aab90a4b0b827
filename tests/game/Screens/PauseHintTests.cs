using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>The level's line on how to pause names the player's own keys, also after they were changed.</summary>
public sealed class PauseHintTests : IDisposable
{
    private readonly ScreensFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_pause_hint_follows_the_pause_controls()
    {
        _f.StartLevel(0);
        var hint = _f.Get<Text>("/LevelUI/HUD/Keys");
        Assert.Equal("Esc / P · pad Start: pause", hint.text);

        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);
        _f.Click("/LevelUI/Panels/PausePanel/Dialog/Settings");
        _f.Run.RunFrames(20);
        _f.Click($"/LevelUI/Panels/SettingsPanel/Dialog/Controls/Row {DefaultBindings.Pause}/KeyPlus");
        _f.Tap(Key.O);
        Assert.Equal("O / P · pad Start: pause", hint.text); // O takes Esc's place; P stays
    }
}
