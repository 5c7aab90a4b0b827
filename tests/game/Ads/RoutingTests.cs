using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.Ads;

/// <summary>
/// Each format routed to the chosen network, and each way the chosen network can fail: AdMob steps in only
/// when MAX is chosen, its fail-over switch is on and AdMob has started.
/// </summary>
public sealed class RoutingTests : IDisposable
{
    private AdsRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private const string AllFailOvers = """{"enableBannerFailOverLogic":true,"enableMRECFailOverLogic":true,"enableInterstitialFailOverLogic":true,"enableRewardedFailOverLogic":true,"enableAppOpenFailOverLogic":true}""";
    private const string NoFailOvers = """{"enableBannerFailOverLogic":false,"enableMRECFailOverLogic":false,"enableInterstitialFailOverLogic":false,"enableRewardedFailOverLogic":false,"enableAppOpenFailOverLogic":false}""";

    /// <summary>A rig whose every format goes to <paramref name="network"/>, with MAX unable to fill when <paramref name="maxFails"/>.</summary>
    private AdsRig Rig(int network, bool maxFails = false, bool failOver = true)
    {
        _rig = new AdsRig(
            tune: s => { if (maxFails) foreach (var f in Enum.GetValues<SandboxAdFormat>()) s.Max.Format(f).FillRate = 0; },
            remote: r =>
            {
                r.Values["tv_AdsType"] = $$"""{"MedationForAppOpen":{{network}},"MediationForInterstitial":{{network}},"MediationForRewardedVideo":{{network}},"MediationForBanner":{{network}},"MediationForRect":{{network}}}""";
                r.Values["tv_FailOverLogic"] = failOver ? AllFailOvers : NoFailOvers;
            });
        _rig.StartNetworks();
        AdCovers.BuildMissing(_rig.Plugin);
        return _rig;
    }

    [Theory]
    [InlineData(1, false, true, AdsRig.MaxInter)]
    [InlineData(1, true, true, AdsRig.AdmobInter)]
    [InlineData(1, true, false, null)]
    [InlineData(0, false, true, AdsRig.AdmobInter)]
    [InlineData(0, true, true, AdsRig.AdmobInter)]
    [InlineData(2, false, true, null)]
    public void An_interstitial_comes_from_the_chosen_network_or_its_fallback(int network, bool maxFails, bool failOver, string? shownUnit)
    {
        var rig = Rig(network, maxFails, failOver);
        rig.Plugin.LoadInterstitialAd();
        rig.Seconds(20); // MAX's failed loads retry meanwhile

        rig.Plugin.showInterstitialAd(true, AdsPlacement.Complete);
        rig.Until(() => rig.Ads.Current is not null, 5);

        Assert.Equal(shownUnit, rig.Ads.Current?.UnitId);
        if (shownUnit is null) return;
        rig.CloseAd();
        Assert.False(rig.Plugin.interstitialAdLoadingScreen!.ActiveSelf);
        Assert.True(rig.Plugin._uiInterstitialCoolTime > rig.Time.GetLocalNow().DateTime, "the close restarts the cool-down");
    }

    [Fact]
    public void A_switched_off_interstitial_network_loads_nothing_at_all()
    {
        var rig = Rig(2);
        rig.Plugin.LoadInterstitialAd();
        rig.Plugin.showInterstitialAd(false, AdsPlacement.MainMenuPlay);
        rig.Seconds(5);

        Assert.False(rig.Max.IsInterstitialAdLoading);
        Assert.False(rig.Admob.isPreviousLoadedInterstitialAd());
        Assert.Equal(AdOutcome.Dropped, rig.Plugin.Decisions.Last!.Value.Outcome);
    }

    [Theory]
    [InlineData(1, false, true, AdsRig.MaxBanner)]
    [InlineData(1, true, true, AdsRig.AdmobBanner)]
    [InlineData(1, true, false, null)]
    [InlineData(0, false, true, AdsRig.AdmobBanner)]
    [InlineData(2, false, true, null)]
    public void The_banner_comes_from_the_chosen_network_and_only_one_shows(int network, bool maxFails, bool failOver, string? unit)
    {
        var rig = Rig(network, maxFails, failOver);

        rig.Plugin.ShowBannerAd();
        rig.Seconds(3);

        var visible = rig.Ads.VisibleBanners.Select(b => b.UnitId).Where(u => u is AdsRig.MaxBanner or AdsRig.AdmobBanner).ToList();
        Assert.True(unit is null || visible.Count > 0, string.Join("; ", rig.Ads.Banners.Select(b => $"{b.UnitId} loaded {b.Loaded} hidden {b.Hidden} destroyed {b.Destroyed}")));
        Assert.Equal(unit is null ? [] : [unit], visible);

        rig.Plugin.HideBannerAd();
        rig.Frames(3);
        Assert.Empty(rig.Ads.VisibleBanners);
    }

    [Theory]
    [InlineData(1, false, true, AdsRig.MaxRect)]
    [InlineData(1, true, true, AdsRig.AdmobRect)]
    [InlineData(1, true, false, null)]
    [InlineData(0, false, true, AdsRig.AdmobRect)]
    [InlineData(2, false, true, null)]
    public void The_rectangle_comes_from_the_chosen_network(int network, bool maxFails, bool failOver, string? unit)
    {
        var rig = Rig(network, maxFails, failOver);

        rig.Plugin.ShowRectAd();
        rig.Seconds(3);

        var visible = rig.Ads.VisibleBanners.Select(b => b.UnitId).ToList();
        Assert.Equal(unit is null ? [] : [unit], visible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rectangle_on_a_loading_screen_stays_half_a_second_or_the_remote_wait_more(bool delay)
    {
        var rig = Rig(1);
        rig.SetRemote("tv_shouldDelayforRectAds", delay ? "true" : "false");
        rig.SetRemote("tv_waittimeforrectads", "5");
        rig.Plugin.ShowRectAd();
        rig.Seconds(2);
        Assert.NotEmpty(rig.Ads.VisibleBanners);

        var start = rig.World.Clock.Time;
        rig.Plugin.showRectAdLoadingScreen();
        rig.Frames(1);
        Assert.True(rig.Plugin.rectAdLoading!.ActiveSelf);
        Assert.True(rig.Until(() => !rig.Plugin.rectAdLoading.ActiveSelf, 10));

        Assert.Equal(delay ? 5.5 : 0.5, rig.World.Clock.Time - start, 1);
        rig.Frames(2);
        Assert.Empty(rig.Ads.VisibleBanners);
    }

    /// <summary>(network, MAX fails, fail-over, watched to the end) → what the caller hears: null when nothing.</summary>
    [Theory]
    [InlineData(1, false, true, true, "", true)]
    [InlineData(1, false, true, false, null, null)]            // MAX never reports an early close
    [InlineData(1, true, true, true, AdsRig.AdmobRewarded, true)]
    [InlineData(1, true, true, false, AdsRig.AdmobRewarded, false)]
    [InlineData(1, true, false, true, null, null)]
    [InlineData(0, false, true, true, AdsRig.AdmobRewarded, true)]
    [InlineData(0, false, true, false, AdsRig.AdmobRewarded, false)]
    [InlineData(2, false, true, true, null, null)]
    public void A_rewarded_close_hands_the_real_earned_flag_through(int network, bool maxFails, bool failOver, bool watched, string? unit, bool? earned)
    {
        var rig = Rig(network, maxFails, failOver);
        rig.Plugin.LoadRewardedVideoAd();
        rig.Seconds(3);
        var calls = new List<(string Unit, bool Earned)>();

        rig.Plugin.ShowRewardedVideo((u, e) => calls.Add((u, e)));
        rig.Until(() => rig.Ads.Current is not null, 5);
        rig.CloseAd(watchedToTheEnd: watched);
        rig.Seconds(1);

        if (unit is null) Assert.Empty(calls);
        else Assert.Equal([(unit, earned!.Value)], calls);
        Assert.False(rig.Plugin.RewardedVideoAdLoadingScreen!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "")]
    [InlineData(1, "")]
    public void Rewarded_availability_follows_the_chosen_network(int network, string unit)
    {
        var rig = Rig(network);
        Assert.False(rig.Plugin.IsRewardedVideoAdAvailable(unit));
        rig.Plugin.LoadRewardedVideoAd();
        rig.Seconds(3);

        Assert.Equal(network != 2, rig.Plugin.IsRewardedVideoAdAvailable(unit));
    }

    [Fact]
    public void The_rewarded_cover_comes_down_when_the_fallback_load_fails()
    {
        _rig = new AdsRig(tune: s =>
        {
            s.Max.Format(SandboxAdFormat.Rewarded).FillRate = 0;
            s.MobileAds.Format(SandboxAdFormat.Rewarded).FillRate = 0;
        });
        _rig.StartNetworks();
        AdCovers.BuildMissing(_rig.Plugin);

        _rig.Plugin.ShowRewardedVideo((_, _) => { });
        Assert.True(_rig.Plugin.RewardedVideoAdLoadingScreen!.ActiveSelf);

        Assert.True(_rig.Until(() => !_rig.Plugin.RewardedVideoAdLoadingScreen.ActiveSelf, 3));
    }

    [Fact]
    public void The_rewarded_cover_comes_down_after_its_real_time_limit_when_the_network_never_answers()
    {
        _rig = new AdsRig(tune: s =>
        {
            s.Max.Format(SandboxAdFormat.Rewarded).FillRate = 0;
            var slow = s.MobileAds.Format(SandboxAdFormat.Rewarded);
            slow.LatencyMin = slow.LatencyMax = 600;
        });
        _rig.StartNetworks();
        AdCovers.BuildMissing(_rig.Plugin);
        _rig.World.Clock.TimeScale = 0; // the limit is real time

        _rig.Plugin.ShowRewardedVideo((_, _) => { });
        _rig.Seconds(_rig.Plugin.rewardedCoverTimeout - 1);
        Assert.True(_rig.Plugin.RewardedVideoAdLoadingScreen!.ActiveSelf);
        _rig.Seconds(2);

        Assert.False(_rig.Plugin.RewardedVideoAdLoadingScreen.ActiveSelf);
        Assert.Equal(AdOutcome.Failed, _rig.Plugin.Decisions.Last!.Value.Outcome);
    }
}
