/*
 * Checks the answers to load requests on the mobile-ads network, along with start-up and banner
 * sizing. Each test builds its own AdsTestWorld, tunes the fill, latency or unit-id settings,
 * sends loads whose callbacks record into locals, and runs the world until they have answered. A
 * callback gets either an ad or an error. Loads work here without a call to Initialize, and
 * several loads of one unit may be in flight together, each with its own answer.
 */
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>Loads on the mobile-ads network: fill, latency, unit ids, response information, start-up.</summary>
public class MobileAdsLoadTests
{
    [Theory]
    [InlineData(SandboxAdFormat.Interstitial)]
    [InlineData(SandboxAdFormat.Rewarded)]
    [InlineData(SandboxAdFormat.RewardedInterstitial)]
    [InlineData(SandboxAdFormat.AppOpen)]
    public void Fill_one_always_gives_an_ad_and_fill_zero_always_no_fill(SandboxAdFormat format)
    {
        foreach (var fill in new[] { 1.0, 0.0 })
        {
            // A new world for each rate keeps the answers of one round out of the next.
            var w = new AdsTestWorld(tune: s => s.MobileAds.Format(format).FillRate = fill);
            var answers = new List<(object? Ad, LoadAdError? Error)>();
            for (var i = 0; i < 10; i++) Load(w.MobileAds, format, AdsTestWorld.AdmobInter, (a, e) => answers.Add((a, e)));
            Assert.True(w.Until(() => answers.Count == 10));
            if (fill == 1)
                Assert.All(answers, a => { Assert.NotNull(a.Ad); Assert.Null(a.Error); });
            else
                Assert.All(answers, a => { Assert.Null(a.Ad); Assert.Equal(LoadAdError.ErrorCodeNoFill, a.Error!.GetCode()); });
        }
    }

    [Fact]
    public void Answers_come_within_the_latency_range_spread_over_it_and_not_before()
    {
        // The range is set well away from zero so that an answer arriving too early can be
        // noticed.
        var w = new AdsTestWorld(tune: s => { var f = s.MobileAds.Format(SandboxAdFormat.Interstitial); f.LatencyMin = 2; f.LatencyMax = 3; });
        var start = w.World.Clock.RealTime;
        var answeredAt = new List<double>();
        for (var i = 0; i < 40; i++)
            w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (_, _) => answeredAt.Add(w.World.Clock.RealTime - start));
        // Just short of the 2 s minimum, so not one of the 40 answers may have come yet.
        w.Seconds(1.9);
        Assert.Empty(answeredAt);
        Assert.True(w.Until(() => answeredAt.Count == 40, 5));
        // Main-thread delivery adds one frame to the network's own latency.
        Assert.All(answeredAt, t => Assert.InRange(t, 2.0, 3.0 + 0.05));
        // Each load draws its own latency: a network that always took the same time would not spread.
        Assert.InRange(answeredAt.Min(), 2.0, 2.3);
        Assert.InRange(answeredAt.Max(), 2.7, 3.05);
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(0.75)]
    public void A_fill_rate_between_zero_and_one_fills_about_that_share_of_loads(double fill)
    {
        var w = new AdsTestWorld(tune: s => s.MobileAds.Format(SandboxAdFormat.Interstitial).FillRate = fill);
        var filled = new List<bool>();
        for (var i = 0; i < 200; i++)
            w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (ad, e) =>
            {
                // A failed assert in this callback is logged by the main-thread queue instead of
                // ending the test. It does skip the Add below, so the count stays under 200 and
                // the wait after the loop fails.
                Assert.True(ad is null != (e is null), "an answer is an ad or an error, never both or neither");
                filled.Add(ad is not null);
            });
        Assert.True(w.Until(() => filled.Count == 200));
        // For a rate of 0.75 this accepts a share from 0.65 to 0.85, or 130 to 170 of the 200
        // loads.
        Assert.InRange(filled.Count(f => f) / 200.0, fill - 0.1, fill + 0.1);
    }

    [Fact]
    public void Latency_runs_on_real_time_while_the_game_is_paused()
    {
        var w = new AdsTestWorld();
        // With game time stopped, an answer within 2 s shows that the latency is counted on the
        // real clock.
        w.World.Clock.TimeScale = 0;
        IInterstitialAd? ad = null;
        w.MobileAds.LoadInterstitialAd(AdsTestWorld.AdmobInter, new AdRequest(), (a, _) => ad = a);
        Assert.True(w.Until(() => ad is not null, 2));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not-a-unit")]
    [InlineData("ca-app-pub-123/456")]
    public void An_empty_or_unknown_unit_id_fails_as_an_invalid_request(string unit)
    {
        // The pattern wants 16 digits, a slash and 10 digits between its anchors. The id
        // ca-app-pub-123/456 has the right outline but too few digits, so it is refused like the
        // others.
        var w = new AdsTestWorld(tune: s => s.MobileAds.UnitIdPattern = new System.Text.RegularExpressions.Regex("^ca-app-pub-[0-9]{16}/[0-9]{10}$"));
        LoadAdError? error = null;
        IRewardedAd? ad = null;
        w.MobileAds.LoadRewardedAd(unit, new AdRequest(), (a, e) => { ad = a; error = e; });
        // Waiting for either result lets a wrongly served ad fail at the next check instead of
        // running out the wait.
        Assert.True(w.Until(() => error is not null || ad is not null));
        Assert.Null(ad);
        Assert.Equal(LoadAdError.ErrorCodeInvalidRequest, error!.GetCode());
        // A failed load still carries response information, but with no adapter named as the one
        // that filled it.
        Assert.Null(error.GetResponseInfo()!.GetLoadedAdapterResponseInfo());
    }

    [Fact]
    public void A_unit_id_of_the_network_shape_is_served_when_a_pattern_is_set()
    {
        var w = new AdsTestWorld(tune: s => s.MobileAds.UnitIdPattern = new System.Text.RegularExpressions.Regex("^ca-app-pub-[0-9]{16}/[0-9]{10}$"));
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, "ca-app-pub-1234567890123456/9876543210");
        Assert.True(ad.CanShowAd());
    }

    [Fact]
    public void A_filled_load_names_the_ad_source_that_filled_it()
    {
        var w = new AdsTestWorld();
        var ad = w.LoadAdmob<IInterstitialAd>(w.MobileAds.LoadInterstitialAd, AdsTestWorld.AdmobInter);
        // The outer response information and the loaded adapter are both nullable; a filled load
        // has both.
        var source = ad.GetResponseInfo()!.GetLoadedAdapterResponseInfo()!.AdSourceName;
        Assert.Contains(source, new[] { "Source One", "Source Two" });
    }

    [Theory]
    [InlineData(false, AdapterState.Ready)]
    [InlineData(true, AdapterState.NotReady)]
    public void Initialisation_reports_each_adapter_after_the_delay(bool mediationDisabled, AdapterState exchangeState)
    {
        var w = new AdsTestWorld();
        // This has to come before Initialize, which is what builds the adapter statuses from it.
        if (mediationDisabled) w.MobileAds.DisableMediationInitialization();
        InitializationStatus? status = null;
        w.MobileAds.Initialize(s => status = s);
        // Start-up must still be pending at 0.4 s, and the wait below gives it one more second.
        w.Seconds(0.4);
        Assert.Null(status);
        Assert.True(w.Until(() => status is not null, 1));
        var map = status!.GetAdapterStatusMap();
        Assert.Equal(AdapterState.Ready, map[SandboxMobileAds.OwnAdapter].InitializationState);
        // Disabling mediation turns this adapter from Ready to NotReady. The network's own adapter
        // is Ready in both cases and the video adapter NotReady in both.
        Assert.Equal(exchangeState, map["SandboxExchangeAdapter"].InitializationState);
        Assert.Equal(AdapterState.NotReady, map["SandboxVideoAdapter"].InitializationState);
        Assert.True(w.MobileAds.IsInitialized);
    }

    [Fact]
    public void The_anchored_adaptive_size_keeps_the_banner_shape_within_the_screen()
    {
        var w = new AdsTestWorld();
        var size = w.MobileAds.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(640);
        Assert.Equal((640, 90, AdSizeKind.AnchoredAdaptive), (size.Width, size.Height, size.Kind));
        // A width beyond the screen is cut to 1280.
        Assert.Equal(1280, w.MobileAds.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(5000).Width);
        // Scaling 640 by 90 down to a width of 200 would give a height of about 28, but the answer
        // is 50.
        Assert.Equal(50, w.MobileAds.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(200).Height);
    }

    /// <summary>
    /// Gives the four load methods one signature, so that a theory can pick the format as data. The
    /// lambdas are needed because each method's callback has its own ad type. Another format would
    /// match no case and leave done uncalled, and a caller waiting for it would run out its time.
    /// </summary>
    private static void Load(IMobileAds ads, SandboxAdFormat format, string unit, Action<object?, LoadAdError?> done)
    {
        var r = new AdRequest();
        switch (format)
        {
            case SandboxAdFormat.Interstitial: ads.LoadInterstitialAd(unit, r, (a, e) => done(a, e)); break;
            case SandboxAdFormat.Rewarded: ads.LoadRewardedAd(unit, r, (a, e) => done(a, e)); break;
            case SandboxAdFormat.RewardedInterstitial: ads.LoadRewardedInterstitialAd(unit, r, (a, e) => done(a, e)); break;
            case SandboxAdFormat.AppOpen: ads.LoadAppOpenAd(unit, r, (a, e) => done(a, e)); break;
        }
    }
}
