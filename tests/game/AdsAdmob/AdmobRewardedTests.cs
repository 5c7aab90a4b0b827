using BuildSite.Game.AdsCore;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>AdMob rewarded videos and rewarded interstitials: the earned flag, the status action, the cover.</summary>
public sealed class AdmobRewardedTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartAdmob();
        return w;
    }

    [Theory]
    // Closed before the reward time (3 s): the close says false and the caller grants nothing.
    [InlineData(1.0, false)]
    [InlineData(4.0, true)]
    public void The_close_hands_over_the_real_earned_flag(double watched, bool earned)
    {
        using var w = Started();
        var closes = new List<(string Unit, bool Earned)>();
        var cover = w.Plugin.RewardedVideoAdLoadingScreen!;
        cover.SetActive(true);
        var coolDownBefore = w.Plugin._uiInterstitialCoolTime;
        MediationSettings.canShowAlternativeAds = true;

        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded, () => cover.SetActive(false));
        w.Wrapper.ShowRewardedVideoAfterLoading(BackendWorld.AdmobRewarded, (u, e) => closes.Add((u, e)));
        w.Shown(2);
        w.Seconds(watched);
        w.CloseShown();

        Assert.Equal([(BackendWorld.AdmobRewarded, earned)], closes);
        Assert.False(cover.ActiveSelf);
        Assert.NotEqual(coolDownBefore, w.Plugin._uiInterstitialCoolTime);
        Assert.False(MediationSettings.canShowAlternativeAds);
        Assert.False(MediationSettings.shouldShowOpenAd);
        var paid = Assert.Single(w.Revenue.Events);
        Assert.Equal((BackendWorld.AdmobRewarded, "Rewarded", "EUR"), (paid.Unit, paid.Format, paid.Currency));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_earlier_reward_does_not_pay_for_a_later_loaded_video_of_the_same_manager_closed_early(bool afterLoading)
    {
        using var w = Started();
        var closes = new List<bool>();
        Assert.True(w.Until(() => w.Wrapper.IsRewardedVideoAdAvailable(BackendWorld.AdmobRewarded)));
        var manager = w.Wrapper.loadedRewardedAd!;
        void ShowLoaded()
        {
            if (afterLoading) manager.ShowRewardedVideoAd((_, e) => closes.Add(e), showAfterLoading: true);
            else manager.ShowRewardedVideoAd((_, e) => closes.Add(e));
        }

        // Watched to the end: earned.
        ShowLoaded();
        w.Shown();
        w.Seconds(4);
        w.CloseShown();

        // The same manager loads its next video; this one is closed after a second: nothing earned.
        manager.LoadRewardedVideoAd(BackendWorld.AdmobRewarded, null);
        Assert.True(w.Until(manager.IsRewardedVideoAdAvailable));
        ShowLoaded();
        w.Shown();
        w.Seconds(1);
        w.CloseShown();
        Assert.Equal([true, false], closes);
    }

    [Fact]
    public void A_load_on_its_way_takes_the_newest_status_action_so_a_failure_still_takes_the_cover_down()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.Rewarded).FillRate = 0);
        var cover = w.Plugin.RewardedVideoAdLoadingScreen!;

        // A preload with no status action is on its way when the player asks for the video under the cover.
        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded);
        w.Seconds(0.2);
        cover.SetActive(true);
        var statusRuns = 0;
        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded, () => { statusRuns++; cover.SetActive(false); });
        var closes = 0;
        w.Wrapper.ShowRewardedVideoAfterLoading(BackendWorld.AdmobRewarded, (_, _) => closes++);
        w.Seconds(1);

        Assert.Equal(1, statusRuns);
        Assert.Equal(0, closes);
        Assert.False(cover.ActiveSelf);
        Assert.Null(w.Ads.Current);
    }

    [Fact]
    public void An_empty_unit_id_is_never_loaded_and_the_status_action_runs_at_once()
    {
        using var w = Started();
        var statusRuns = 0;

        w.Wrapper.LoadRewardedVideoAd("", () => statusRuns++);
        Assert.False(w.Wrapper.IsRewardedVideoAdAvailable(""));
        w.Seconds(1);

        Assert.Equal(1, statusRuns);
        Assert.Null(w.Wrapper.loadedRewardedAd);
    }

    [Fact]
    public void An_available_video_is_not_loaded_again_and_the_cover_comes_down_when_it_opens()
    {
        using var w = Started();
        Assert.False(w.Wrapper.IsRewardedVideoAdAvailable(BackendWorld.AdmobRewarded));
        Assert.True(w.Until(() => w.Wrapper.IsRewardedVideoAdAvailable(BackendWorld.AdmobRewarded)));
        var manager = w.Wrapper.loadedRewardedAd;
        var cover = w.Plugin.RewardedVideoAdLoadingScreen!;
        cover.SetActive(true);

        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded, () => cover.SetActive(false));
        Assert.Same(manager, w.Wrapper.loadedRewardedAd);
        Assert.True(w.Wrapper.IsRewardedVideoAdAvailable(BackendWorld.AdmobRewarded));

        w.Wrapper.ShowRewardedVideoAfterLoading(BackendWorld.AdmobRewarded, null);
        w.Shown();
        w.Seconds(0.1);
        Assert.False(cover.ActiveSelf);
    }

    [Theory]
    [InlineData(60, true)]
    [InlineData(61, false)]
    public void A_loaded_video_is_available_for_its_lifetime_only(int minutesLater, bool available)
    {
        using var w = Started();
        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded);
        Assert.True(w.Until(() => w.Wrapper.IsRewardedVideoAdAvailablewithoutload(BackendWorld.AdmobRewarded)));

        w.Time.Jump(TimeSpan.FromMinutes(minutesLater) - TimeSpan.FromSeconds(available ? 1 : 0));
        Assert.Equal(available, w.Wrapper.IsRewardedVideoAdAvailable(BackendWorld.AdmobRewarded));
    }

    [Fact]
    public void A_video_that_fails_to_open_takes_the_cover_down_without_a_close()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.Rewarded).ShowFailureRate = 1);
        var cover = w.Plugin.RewardedVideoAdLoadingScreen!;
        var statusRuns = 0;
        cover.SetActive(true);

        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded, () => { statusRuns++; cover.SetActive(false); });
        Assert.True(w.Until(() => statusRuns == 1));
        cover.SetActive(true);
        var closes = 0;
        w.Wrapper.ShowRewardedVideoAfterLoading(BackendWorld.AdmobRewarded, (_, _) => closes++);
        w.Seconds(0.5);

        Assert.Equal(0, closes);
        Assert.False(cover.ActiveSelf);
        Assert.Null(w.Ads.Current);
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(4.0, true)]
    public void A_rewarded_interstitial_hands_over_its_reward_and_flag_and_is_not_reloaded(double watched, bool earned)
    {
        using var w = Started();
        var closes = new List<(string Unit, Reward Reward, bool Earned)>();
        w.Wrapper.LoadRewardedInterstitialAd(BackendWorld.AdmobRewardedInter);
        Assert.True(w.Until(w.Wrapper.isRewadedInterAdAvailable));

        w.Wrapper.ShowRewardedInterAd(BackendWorld.AdmobRewardedInter, (u, r, e) => closes.Add((u, r, e)));
        w.Shown();
        w.Seconds(watched);
        w.CloseShown();

        var close = Assert.Single(closes);
        Assert.Equal((BackendWorld.AdmobRewardedInter, earned), (close.Unit, close.Earned));
        if (earned) Assert.Equal(10, close.Reward.Amount);
        Assert.Null(w.Wrapper.loadedRewardedInterAd!.rewardedInterAd);
        Assert.False(w.Wrapper.loadedRewardedInterAd.IsRewardedInterAdLoading());
        Assert.Equal(["Rewarded Interstitial"], w.Revenue.Events.Select(e => e.Format));
    }
    [Fact]
    public void A_rewarded_interstitial_that_fails_to_open_loads_its_own_unit_again()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.RewardedInterstitial).ShowFailureRate = 1);
        w.Wrapper.LoadRewardedInterstitialAd(BackendWorld.AdmobRewardedInter);
        Assert.True(w.Until(w.Wrapper.isRewadedInterAdAvailable));
        var first = w.Wrapper.loadedRewardedInterAd!.rewardedInterAd;
        var closes = 0;

        w.Wrapper.ShowRewardedInterAd(BackendWorld.AdmobRewardedInter, (_, _, _) => closes++);
        w.Seconds(0.1);
        Assert.True(w.Wrapper.loadedRewardedInterAd.IsRewardedInterAdLoading());
        Assert.True(w.Until(w.Wrapper.isRewadedInterAdAvailable));

        Assert.NotSame(first, w.Wrapper.loadedRewardedInterAd.rewardedInterAd);
        Assert.Equal(0, closes);
        Assert.Null(w.Ads.Current);
    }
}
