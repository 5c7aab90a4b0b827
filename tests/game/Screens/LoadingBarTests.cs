using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>A loading screen's bar moves from empty to full while the next scene loads behind it, never backwards.</summary>
public sealed class LoadingBarTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true);

    public void Dispose() => _f.Dispose();

    /// <summary>The bar's fill, frame by frame, until the scene is replaced.</summary>
    private List<float> WatchBar(string bar)
    {
        var fill = _f.Get<Image>(bar);
        var scene = _f.World.ActiveScene;
        var seen = new List<float>();
        Assert.True(_f.Run.RunUntil(() =>
        {
            if (!ReferenceEquals(_f.World.ActiveScene, scene)) return true;
            seen.Add(fill.fillAmount);
            return false;
        }, 60 * 20, waitForOutsideWork: true), $"still in {scene.Name}");   // the read in the background gets its few milliseconds a frame
        return seen;
    }

    private static void MovesAllAlong(List<float> seen)
    {
        Assert.Equal(seen.Order(), seen);
        Assert.True(seen.Count(v => v > 0.05f && v < 0.95f) >= 10, $"the bar stood still: {string.Join(" ", seen.Distinct())}");
    }

    [Theory]
    [InlineData("Restart")]
    [InlineData("Home")]
    public void Leaving_a_level_shows_the_load_on_the_bar(string button)
    {
        _f.StartLevel(0);
        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);
        _f.Click($"/LevelUI/Panels/PausePanel/Dialog/{button}");
        var seen = WatchBar("/LevelUI/Panels/LoadingScreen/Bar/Fill");
        MovesAllAlong(seen);
        Assert.True(seen.Count >= 3 * 60, $"the loading screen was up {seen.Count} frames, less than its 3 seconds");
    }

    [Fact]
    public void The_result_screens_next_shows_the_load_on_the_bar()
    {
        _f.StartLevel(1);
        _f.Click(ScreensFixture.FinishButton);
        _f.RunUntilScene("GameOver");
        _f.CloseAds(4);
        _f.Run.RunSeconds(2);
        _f.Click("/UI/CompletePanel/Dialog/Next");
        MovesAllAlong(WatchBar("/UI/LoadingScreen/Bar/Fill"));
        Assert.Equal("GamePLAY", _f.Scene);
    }

    [Fact]
    public void Level_selection_shows_the_load_of_the_level_on_the_bar()
    {
        _f.Open("LevelSelection");
        _f.Click("/UI/Grid/Level1");
        var seen = WatchBar("/Panels/LoadingScreen/Bar/Fill");
        Assert.Equal(seen.Order(), seen);
        Assert.Equal("GamePLAY", _f.Scene);
    }
}
