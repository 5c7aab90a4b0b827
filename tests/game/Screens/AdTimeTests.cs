using BuildSite.Game.Ads;
using BuildSite.Game.Machines;
using BuildSite.Game.State;
using BuildSite.Platform;
using Timer = BuildSite.Game.Machines.Timer;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// A full-screen ad over a level in play holds game time as the pause panel does: the level clock, the physics and
/// the gameplay ad countdown stand still until the ad closes, and go on after it.
/// </summary>
public sealed class AdTimeTests : IDisposable
{
    // A long level time, so the level is still on when the first gameplay interstitial comes after 90 s.
    private readonly ScreensFixture _f = new(testLevels: true, levelSeconds: 600);

    public AdTimeTests() => _f.StartFromSplash(); // the start-up scene starts the ad networks

    public void Dispose() => _f.Dispose();

    private (double Time, double Physics, float Level, int Countdown) Now()
    {
        var clock = _f.World.Clock;
        return (clock.Time, clock.PhysicsTime, _f.Find<Timer>()!.currentTime, AdsPlugin.Instance!._GpAdTimerCounter);
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void Game_time_stands_still_under_a_full_screen_ad_in_play_and_goes_on_when_it_closes(string ad)
    {
        _f.StartLevel(0);
        if (ad == "interstitial")
        {
            // The gameplay interstitial comes by itself when the countdown runs out.
            Assert.True(_f.Run.RunUntil(() => _f.AdUp, maxFrames: 60 * 100), "no gameplay interstitial came");
            // Its "ad break" cover holds the game for its first seconds by itself; the ad stays up after it.
            var cover = AdsPlugin.Instance!.GameplayAdLoadingScreen!;
            Assert.True(_f.Run.RunUntil(() => !cover.ActiveSelf, maxFrames: 60 * 5));
            Assert.True(_f.AdUp);
        }
        else
        {
            _f.Run.RunSeconds(3);
            _f.Click("/LevelUI/HUD/Skip"); // the skip video, shown over the level in play
            Assert.True(_f.Run.RunUntil(() => _f.AdUp, maxFrames: 600), "no rewarded video came");
        }
        _f.Run.RunFrames(2);
        var under = Now();

        _f.Run.RunSeconds(1.5); // the ad plays on in real time (short of the reward)
        Assert.True(_f.AdUp);
        var after = Now();
        Assert.Equal(under.Time, after.Time, 6);
        Assert.Equal(under.Physics, after.Physics, 6);
        Assert.Equal(under.Level, after.Level, 4);
        Assert.Equal(under.Countdown, after.Countdown);

        _f.Click(_f.Overlay.CloseButton!); // closed before its end: no reward, the level goes on
        Assert.False(_f.AdUp);
        _f.Run.RunSeconds(2.5);
        var resumed = Now();
        Assert.Equal("GamePLAY", _f.Scene);
        Assert.True(resumed.Time > after.Time + 2, $"game time stood at {resumed.Time} after the ad");
        Assert.True(resumed.Physics > after.Physics + 2);
        Assert.True(resumed.Level < after.Level - 2, $"the level clock stood at {resumed.Level}");
        Assert.Equal(1f, _f.World.Clock.TimeScale);
    }

    [Fact]
    public void The_pause_panel_still_pauses_after_an_ad_closed()
    {
        _f.StartLevel(0);
        _f.Run.RunSeconds(1);
        _f.Click("/LevelUI/HUD/Skip");
        _f.WatchAd(toTheEnd: false);
        _f.Tap(Key.Escape);
        _f.Run.RunFrames(20);
        var at = _f.World.Clock.Time;
        _f.Run.RunSeconds(2);
        Assert.True(GameConstants.isGamePaused);
        Assert.Equal(at, _f.World.Clock.Time, 6);
    }
}
