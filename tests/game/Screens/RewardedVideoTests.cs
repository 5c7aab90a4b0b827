using BuildSite.Game.Ads;
using BuildSite.Game.Level;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// Rewarded videos end to end: the start-up scene starts the ad networks, the player presses a reward button,
/// the sandbox video plays, and the player closes it at its end or at once.
/// </summary>
public sealed class RewardedVideoTests : IDisposable
{
    private readonly ScreensFixture _f = new(testLevels: true);

    public RewardedVideoTests() => _f.StartFromSplash();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Free_coins_on_the_main_menu_come_only_from_a_video_watched_to_its_end(bool toTheEnd)
    {
        _f.Click("/UI/Side/FreeCoins");
        _f.WatchAd(toTheEnd);
        _f.Run.RunFrames(20);

        Assert.Equal(toTheEnd ? 250 : 0, _f.Prefs.GetInt("Coins", 0));
        Assert.Equal(toTheEnd, _f.Object("/Panels/RewardPanel").ActiveSelf);
        Assert.Equal(toTheEnd ? "250" : "0", _f.Get<Text>("/UI/Coins/Amount").text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skipping_the_last_level_by_video_leads_to_level_selection_only_when_watched(bool toTheEnd)
    {
        _f.Prefs.SetInt("unlockedLevels", 7);
        _f.StartLevel(7);
        _f.Click("/LevelUI/HUD/Skip");
        _f.WatchAd(toTheEnd);

        if (toTheEnd) _f.RunUntilScene("LevelSelection");
        else
        {
            _f.Run.RunSeconds(5);
            Assert.Equal("GamePLAY", _f.Scene);
            Assert.Equal(LevelOutcome.None, _f.Find<UINController>()!.Outcome);
        }
    }

    [Fact]
    public void A_level_skipped_by_video_ends_the_gameplay_ad_countdown()
    {
        _f.Prefs.SetInt("unlockedLevels", 7);
        _f.StartLevel(7);
        var ads = AdsPlugin.Instance!;
        Assert.True(ads.IsRoutineRunning("GamePlayTimeCounter"), "the level's countdown never started");
        _f.Click("/LevelUI/HUD/Skip");
        _f.WatchAd(true);
        _f.RunUntilScene("LevelSelection");

        Assert.False(ads.IsRoutineRunning("GamePlayTimeCounter"));
        _f.Run.RunSeconds(100);
        Assert.False(_f.AdUp, "a gameplay ad came up outside the level");
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("pad B")]
    public void The_key_that_closes_a_video_does_nothing_else(string how)
    {
        _f.Click("/UI/Side/FreeCoins");
        Assert.True(_f.Run.RunUntil(() => _f.AdUp, maxFrames: 600), "no ad came up");
        _f.Run.RunSeconds(1);
        if (how == "Escape") _f.Tap(Key.Escape);
        else _f.PadTap(GamepadButton.East);
        _f.Run.RunFrames(20);

        Assert.False(_f.AdUp);
        Assert.False(_f.Object("/Panels/ExitPanel").ActiveSelf, "the exit panel came up as well");
        Assert.Equal(0, _f.Prefs.GetInt("Coins", 0));
    }

    [Fact]
    public void A_level_unlocked_by_video_opens_at_once_and_takes_the_keys()
    {
        _f.Open("LevelSelection");
        _f.Tap(Key.Down); // from level 1 to its neighbour's unlock button
        Assert.Equal("RewardButton", _f.World.RequireService<UiSystem>().Focused?.Object.Name);
        _f.Tap(Key.Enter);
        Assert.True(_f.Run.RunUntil(() => _f.AdUp, maxFrames: 600), "no ad came up");
        _f.Run.RunSeconds(3.5);
        _f.Tap(Key.Escape); // closes the video, watched to its end
        _f.Run.RunFrames(20);
        Assert.True(_f.Object("/Panels/CongratsPanel").ActiveSelf);

        Assert.Equal("OK", _f.World.RequireService<UiSystem>().Focused?.Object.Name);
        _f.Tap(Key.Enter); // the congratulations OK
        _f.Run.RunFrames(20);
        Assert.False(_f.Object("/Panels/CongratsPanel").ActiveSelf);
        Assert.Equal("Level2", _f.World.RequireService<UiSystem>().Focused?.Object.Name);
        Assert.Equal(Color.White, _f.Get<Panel>("/UI/Grid/Level2").color);

        _f.Tap(Key.Enter);
        _f.RunUntilScene("GamePLAY");
        Assert.Equal(1, Level_Manager.Instance!.ActiveLevel_No);
    }
}
