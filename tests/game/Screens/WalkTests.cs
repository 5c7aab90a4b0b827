using BuildSite.Game.Level;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>A player's whole road through the screens, with the mouse, the keyboard and the pad.</summary>
public sealed class WalkTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Main_menu_to_a_finished_level_and_on_to_the_next_one()
    {
        _f.Open("MainMenu");
        _f.Click("/UI/Side/Play");
        _f.RunUntilScene("ModeSelection");

        _f.Click("/UI/MainMode/Play");
        _f.RunUntilScene("LevelSelection");
        Assert.Equal(0, GameConstants.currentLevel);

        _f.Tap(Key.Enter); // the first level has the focus
        _f.RunUntilScene("GamePLAY");
        Assert.Equal(0, Level_Manager.Instance!.ActiveLevel_No);
        Assert.True(_f.Object("/Levels/Level1").ActiveSelf);
        Assert.False(_f.Object("/Levels/Level2").ActiveSelf);

        _f.PadTap(GamepadButton.South); // OK on the objective
        _f.Run.RunFrames(20);
        Assert.False(_f.Object("/LevelUI/Panels/ObjectivePanel").ActiveSelf);
        _f.Click(ScreensFixture.FinishButton);
        Assert.True(_f.Object("/LevelUI/Panels/Confetti").ActiveSelf);
        _f.RunUntilScene("GameOver");

        _f.Run.RunSeconds(2); // the stars
        Assert.All(new[] { 1, 2, 3 }, i => Assert.True(_f.Object($"/UI/CompletePanel/Dialog/Slot{i}/Star").ActiveSelf));
        Assert.Equal("100", _f.Get<Text>("/UI/CompletePanel/Dialog/Score").text);
        Assert.Equal(100, _f.Prefs.GetInt("Coins", 0));
        Assert.Equal(1, _f.Prefs.GetInt("unlockedLevels", 0));

        _f.Tap(Key.Enter); // Next has the focus
        _f.RunUntilScene("GamePLAY");
        Assert.Equal(1, Level_Manager.Instance!.ActiveLevel_No);
        Assert.True(_f.Object("/Levels/Level2").ActiveSelf);
        Assert.Equal(GameConstants.currentLevel, Level_Manager.Instance.ActiveLevel_No);
    }
}
