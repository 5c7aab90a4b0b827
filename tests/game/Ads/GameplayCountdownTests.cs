using BuildSite.Game.Ads;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

/// <summary>The in-level countdown, the gameplay ad screen and the pause and level-end thresholds.</summary>
public sealed class GameplayCountdownTests : IDisposable
{
    private readonly AdsRig _rig = new();

    public GameplayCountdownTests()
    {
        _rig.StartNetworks();
        AdCovers.BuildMissing(_rig.Plugin);
    }

    public void Dispose() => _rig.Dispose();

    private AdsPlugin Plugin => _rig.Plugin;

    [Fact]
    public void A_first_level_counts_down_preloads_at_fifteen_shows_three_two_one_then_the_ad_screen()
    {
        Plugin.StartGamePlayTimeCounter();
        Assert.Equal(90, Plugin._GpAdTimerCounter);

        var texts = new List<string>();
        var preloadedBy = -1;
        while (Plugin._GpAdTimerCounter > 0)
        {
            _rig.Frames(1);
            if (preloadedBy < 0 && (_rig.Max.IsInterstitialAdLoading || Plugin.IsInterstitialAdAvailable(true))) preloadedBy = Plugin._GpAdTimerCounter;
            if (Plugin.AdsTimeText!.Object.ActiveSelf && (texts.Count == 0 || texts[^1] != Plugin.AdsTimeText.text)) texts.Add(Plugin.AdsTimeText.text);
        }
        Assert.Equal(15, preloadedBy);
        Assert.Equal(["Showing Ad in 3 ...", "Showing Ad in 2 ...", "Showing Ad in 1 ..."], texts);

        _rig.Frames(2);
        Assert.True(Plugin.GameplayAdLoadingScreen!.ActiveSelf);
        Assert.Equal(0, _rig.World.Clock.TimeScale);
        Assert.Equal(1, _rig.World.Prefs.GetInt(AdsPlugin.FirstSessionAdKey));
        Assert.Equal("GamePlay", _rig.Ads.Current?.Placement);

        _rig.CloseAd();
        Assert.True(_rig.Until(() => !Plugin.GameplayAdLoadingScreen.ActiveSelf, 10));
        Assert.Equal(1, _rig.World.Clock.TimeScale);
        Assert.False(Plugin.AdsTimeText!.Object.ActiveSelf);
        Assert.Equal(90, Plugin._GpAdTimerCounter);
        Assert.True(Plugin.IsRoutineRunning("GamePlayTimeCounter"));
    }

    [Fact]
    public void The_countdown_counts_game_seconds_so_it_holds_while_the_game_is_paused()
    {
        Plugin.StartGamePlayTimeCounter();
        _rig.Seconds(10.05);
        var at = Plugin._GpAdTimerCounter;
        _rig.World.Clock.TimeScale = 0;
        _rig.Seconds(30);
        Assert.Equal(at, Plugin._GpAdTimerCounter);
        _rig.World.Clock.TimeScale = 1;
        _rig.Seconds(2.05);
        Assert.Equal(at - 2, Plugin._GpAdTimerCounter);
    }

    [Fact]
    public void A_paused_countdown_holds_and_a_stopped_one_ends_without_an_ad()
    {
        Plugin.StartGamePlayTimeCounter();
        _rig.Seconds(10.05);
        var at = Plugin._GpAdTimerCounter;
        Plugin.pauseGpAdTimer();
        _rig.Seconds(30);
        Assert.Equal(at, Plugin._GpAdTimerCounter);

        Plugin.ResumeGpAdTimer();
        _rig.Seconds(5.05);
        Assert.Equal(at - 5, Plugin._GpAdTimerCounter);

        Plugin.EndGamePlay();
        _rig.Seconds(120);
        Assert.Null(_rig.Ads.Current);
        Assert.False(Plugin.IsRoutineRunning("GamePlayTimeCounter"));
        Assert.False(_rig.World.Prefs.HasKey(AdsPlugin.FirstSessionAdKey));
    }

    [Fact]
    public void Once_a_gameplay_ad_has_run_every_level_starts_from_the_regular_interval()
    {
        _rig.SetRemote("tv_gpIntersAd", """{"InterAdTimeInGamePlay":40,"InterAdTimeInGamePlayFirstTime":25}""");
        Plugin.StartGamePlayTimeCounter();
        Assert.Equal(25, Plugin._GpAdTimerCounter);
        _rig.World.Prefs.SetInt(AdsPlugin.FirstSessionAdKey, 1);

        Plugin.StartGamePlayTimeCounter();

        Assert.Equal(40, Plugin._GpAdTimerCounter);
    }

    /// <summary>
    /// Steps: "play:S" plays S game seconds, "gpad" waits for the gameplay ad screen and closes its ad,
    /// "rewarded" watches a gameplay rewarded video to the end with the countdown held. Interval 30, after a
    /// rewarded video 20, minimum gap 15.
    /// </summary>
    [Theory]
    [InlineData("play:20", true)]                              // 30 − 10 = 20 > 15
    [InlineData("play:10", true)]                              // 10 is no gap, but no gameplay ad ran yet
    [InlineData("play:30 gpad play:10", false)]                // 10 after a gameplay ad
    [InlineData("play:30 gpad play:20", true)]                 // 20 after it
    [InlineData("play:25 rewarded", true)]                     // counter raised to 20: 20 − 20 = 0, but no gameplay ad yet
    [InlineData("play:30 gpad play:25 rewarded", false)]
    public void The_level_end_interstitial_follows_the_gap_since_the_last_gameplay_ad(string script, bool expectAd)
    {
        _rig.SetRemote("tv_gpIntersAd", """{"InterAdTimeInGamePlay":30,"InterAdTimeInGamePlayFirstTime":30,"InterAdTimeInGamePlayAfterRewarded":20,"InterAdTimeInGamePlayMinBetweenInters":15}""");
        Plugin.LoadInterstitialAd();
        Assert.True(_rig.Until(() => Plugin.IsInterstitialAdAvailable(true)));
        Plugin.StartGamePlayTimeCounter();
        Run(script);
        Plugin.EndGamePlay();
        Assert.True(_rig.Until(() => Plugin.IsInterstitialAdAvailable(true)));

        Plugin.ShowLevelCompleteFailInterstitialAd();
        _rig.Frames(2);

        Assert.Equal(expectAd, _rig.Ads.Current is { Placement: "Complete" });
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(10, false)]
    public void Leaving_a_paused_level_shows_an_interstitial_only_past_the_gap(double played, bool expectAd)
    {
        _rig.SetRemote("tv_gpIntersAd", """{"InterAdTimeInGamePlay":30,"InterAdTimeInGamePlayFirstTime":30,"InterAdTimeInGamePlayMinBetweenInters":15}""");
        Plugin.LoadInterstitialAd();
        Assert.True(_rig.Until(() => Plugin.IsInterstitialAdAvailable(true)));
        Plugin.StartGamePlayTimeCounter();
        _rig.Seconds(played + 0.05);
        Plugin.pauseGpAdTimer();

        Plugin.PauseGamePlayInterstitial();
        _rig.Frames(2);

        Assert.Equal(expectAd, _rig.Ads.Current is { Placement: "Pause" });
        Assert.Equal(AdsPlugin.counterState.pause, Plugin._counterState);
    }

    private void Run(string script)
    {
        foreach (var step in script.Split(' '))
        {
            if (step.StartsWith("play:", StringComparison.Ordinal))
            {
                var seconds = double.Parse(step[5..], System.Globalization.CultureInfo.InvariantCulture);
                var until = _rig.World.Clock.Time + seconds + 0.05;
                while (_rig.World.Clock.Time < until) _rig.Frames(1);
            }
            else if (step == "gpad")
            {
                Assert.True(_rig.Until(() => _rig.Ads.Current is { Placement: "GamePlay" }, 60), "no gameplay ad");
                _rig.CloseAd();
                Assert.True(_rig.Until(() => !Plugin.GameplayAdLoadingScreen!.ActiveSelf, 10));
            }
            else if (step == "rewarded")
            {
                Plugin.pauseGpAdTimer();
                Plugin.LoadRewardedVideoAd();
                Assert.True(_rig.Until(() => Plugin.IsRewardedVideoAdAvailable("")));
                bool? earned = null;
                Plugin.ShowRewardedDuringGameplay((_, e) => earned = e);
                _rig.Frames(2);
                _rig.CloseAd(watchedToTheEnd: true);
                Assert.True(_rig.Until(() => earned is not null, 5));
                Assert.True(Plugin._hasWatchedRewarded);
                Assert.Equal(20, Plugin._GpAdTimerCounter);
            }
        }
    }
}
