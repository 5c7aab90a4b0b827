using BuildSite.Game.AdsCore;
using BuildSite.Game.Tests.AdsAdmob;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsMax;

/// <summary>The MAX component: start-up, retry timers, fail-over actions, reward delivery and revenue.</summary>
public sealed class MaxAdsPluginTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartMax();
        return w;
    }

    [Theory]
    // The SDK answers first: the continuation runs then.
    [InlineData(1.0, 1.0)]
    // The three-second timer comes first: the continuation runs then, and not again at the SDK's answer.
    [InlineData(4.0, 3.0)]
    public void The_continuation_runs_once_at_whichever_comes_first(double initDelay, double runsAt)
    {
        using var w = new BackendWorld(s => s.Max.InitDelay = initDelay);
        var runs = new List<double>();
        var start = w.World.Clock.Time;

        w.Max.InitMax(() => runs.Add(w.World.Clock.Time - start));
        w.Seconds(6);

        var at = Assert.Single(runs);
        Assert.InRange(at, runsAt - 0.05, runsAt + 0.1);
        Assert.True(MediationSettings.maxPluginInitialized);
        Assert.Equal(["AdsPlugin:MaxAds:initCalled", "AdsPlugin:MaxAds:initSuccess"], w.Design.Events);
    }

    /// <summary>
    /// Whole game seconds from each failed load to the next load's request: the gap between failures less the fixed
    /// 0.5 s load time (the frames that deliver an answer add a few hundredths).
    /// </summary>
    private static List<double> RetryGaps(BackendWorld w, MaxFullScreenAdEvents events, int failures)
    {
        var failedAt = new List<double>();
        events.OnAdLoadFailedEvent += (_, _) => failedAt.Add(w.World.Clock.Time);
        Assert.True(w.Until(() => failedAt.Count >= failures, 600), $"only {failedAt.Count} failures came");
        return failedAt.Zip(failedAt.Skip(1), (a, b) => Math.Round(b - a - 0.5)).ToList();
    }

    [Fact]
    public void Rewarded_retries_wait_two_to_the_failures_up_to_sixty_four_seconds()
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Rewarded).FillRate = 0);
        w.Max.LoadRewardedAd(null);

        var gaps = RetryGaps(w, w.MaxSdk.Rewarded, 9);

        Assert.Equal([2.0, 4, 8, 16, 32, 64, 64, 64], gaps);
    }

    [Fact]
    public void A_rewarded_load_that_succeeds_starts_the_sequence_again()
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Rewarded).FillRate = 0);
        w.Max.LoadRewardedAd(null);
        Assert.True(w.Until(() => w.Max.retryAttempt_rewarded == 3, 60));
        w.MaxFormat(SandboxAdFormat.Rewarded).FillRate = 1;
        Assert.True(w.Until(w.Max.isMAXRewardedAdAvailable, 20));
        w.Frame();
        Assert.Equal(0, w.Max.retryAttempt_rewarded);

        // Shown and gone, the next load fails again and is retried after two seconds.
        w.MaxFormat(SandboxAdFormat.Rewarded).FillRate = 0;
        w.Max.ShowRrewardedVideo(null, null);
        w.CloseShown();
        w.Max.LoadRewardedAd(null);
        var gaps = RetryGaps(w, w.MaxSdk.Rewarded, 2);
        Assert.Equal([2.0], gaps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interstitial_retries_come_every_two_seconds_with_the_fallback_action_before_each_when_fail_over_is_on(bool failOver)
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Interstitial).FillRate = 0);
        w.Remote.failOverLogic.enableInterstitialFailOverLogic = failOver;
        var fallbacks = 0;
        w.Max.LoadInterstitialAd(() => fallbacks++);

        var gaps = RetryGaps(w, w.MaxSdk.Interstitial, 5);

        Assert.Equal([2.0, 2, 2, 2], gaps);
        Assert.Equal(failOver ? 4 : 0, fallbacks);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Showing_an_interstitial_with_none_ready_runs_the_show_failure_action_only_with_fail_over(bool failOver, int expected)
    {
        using var w = Started();
        w.Remote.failOverLogic.enableInterstitialFailOverLogic = failOver;
        var showFailures = 0;

        w.Max.ShowInterstitial(null, AdsPlacement.GamePlay, () => showFailures++);

        Assert.Equal(expected, showFailures);
        Assert.True(w.Max.IsInterstitialAdLoading);
        Assert.True(w.Until(w.Max.isInterstitialAvailable, 2));
    }

    [Fact]
    public void An_interstitial_is_shown_with_its_placement_and_its_close_reloads_it()
    {
        using var w = Started();
        w.Max.LoadInterstitialAd(null);
        Assert.True(w.Until(w.Max.isInterstitialAvailable, 2));
        var closed = new List<string>();

        w.Max.ShowInterstitial(closed.Add, AdsPlacement.Complete, null);
        Assert.Equal("Complete", w.Shown().Placement);
        w.Seconds(0.1);
        Assert.False(MediationSettings.shouldShowOpenAd);
        w.CloseShown();

        Assert.Equal([BackendWorld.MaxInter], closed);
        Assert.False(w.Max.isInterstitialAdVisible);
        Assert.True(w.Until(w.Max.isInterstitialAvailable, 2));
        var paid = Assert.Single(w.Revenue.Events);
        Assert.Equal(("MAX", BackendWorld.MaxInter, "INTER", "Complete"), (paid.Network, paid.Unit, paid.Format, paid.Placement));
        Assert.Equal(0.0125, paid.Revenue, 9);
    }

    [Theory]
    // Closed before the reward time: the reward action never runs.
    [InlineData(1.0, 0)]
    [InlineData(4.0, 1)]
    public void A_reward_is_delivered_from_the_frame_update_only_when_earned(double watched, int rewards)
    {
        using var w = Started();
        w.Max.LoadRewardedAd(null);
        Assert.True(w.Until(w.Max.isMAXRewardedAdAvailable, 2));
        var granted = new List<(string Unit, bool Earned)>();
        var coolDownBefore = w.Plugin._uiInterstitialCoolTime;

        w.Max.ShowRrewardedVideo((u, e) => granted.Add((u, e)), null);
        Assert.False(MediationSettings.shouldShowOpenAd);
        w.Shown();
        w.Seconds(watched);
        w.CloseShown();
        w.Seconds(0.2);

        Assert.Equal(rewards, granted.Count);
        Assert.All(granted, g => Assert.Equal(("", true), g));
        Assert.Equal(rewards == 1, coolDownBefore != w.Plugin._uiInterstitialCoolTime);
        Assert.False(MediationSettings.canShowAlternativeAds);
        Assert.Equal(["REWARDED"], w.Revenue.Events.Select(e => e.Format));
    }

    [Fact]
    public void The_reward_is_not_granted_inside_the_networks_reward_event_but_in_that_frames_update()
    {
        using var w = Started();
        w.Max.LoadRewardedAd(null);
        Assert.True(w.Until(w.Max.isMAXRewardedAdAvailable, 2));
        var granted = 0;
        int? grantedAtEvent = null;
        w.MaxSdk.Rewarded.OnAdReceivedRewardEvent += (_, _, _) => grantedAtEvent = granted;
        w.Max.ShowRrewardedVideo((_, _) => granted++, null);
        w.Shown();

        Assert.True(w.Until(() => grantedAtEvent is not null, 5));
        Assert.Equal(0, grantedAtEvent);
        Assert.Equal(1, granted);
        Assert.False(w.Max.canGivereward);
    }

    [Fact]
    public void A_rewarded_video_that_fails_to_display_runs_its_show_failure_action_and_loads_again()
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Rewarded).ShowFailureRate = 1);
        w.Max.LoadRewardedAd(null);
        Assert.True(w.Until(w.Max.isMAXRewardedAdAvailable, 2));
        var showFailures = 0;
        MediationSettings.shouldShowOpenAd = true;

        w.Max.ShowRrewardedVideo((_, _) => { }, () => showFailures++);
        w.Seconds(0.1);

        Assert.Equal(1, showFailures);
        Assert.True(MediationSettings.shouldShowOpenAd);
        Assert.False(w.Max.isRewardedAdVisible);
        Assert.True(w.Until(w.Max.isMAXRewardedAdAvailable, 2));
    }
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void An_interstitial_that_fails_to_display_hands_over_to_the_fallback_only_with_fail_over_and_loads_again(bool failOver, int expected)
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Interstitial).ShowFailureRate = 1);
        w.Remote.failOverLogic.enableInterstitialFailOverLogic = failOver;
        w.Max.LoadInterstitialAd(null);
        Assert.True(w.Until(w.Max.isInterstitialAvailable, 2));
        var showFailures = 0;
        var closes = 0;
        MediationSettings.shouldShowOpenAd = false;

        w.Max.ShowInterstitial(_ => closes++, AdsPlacement.Pause, () => showFailures++);
        w.Seconds(0.1);

        Assert.Equal(expected, showFailures);
        Assert.Equal(0, closes);
        Assert.True(MediationSettings.shouldShowOpenAd);
        Assert.False(w.Max.isInterstitialAdVisible);
        Assert.True(w.Until(w.Max.isInterstitialAvailable, 2));
        Assert.Empty(w.Revenue.Events);
    }
}
