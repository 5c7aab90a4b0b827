using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>The AdMob start-up: its continuation runs once, from the SDK's answer or the one-second fallback.</summary>
public sealed class AdmobStartupTests
{
    [Theory]
    // The SDK answers first: the continuation runs at its answer, with AdMob on.
    [InlineData(0.3, 0.3, true)]
    // The fallback comes first: the continuation runs at one second, while AdMob is still off.
    [InlineData(2.5, 1.0, false)]
    public void The_continuation_runs_once_at_whichever_comes_first(double initDelay, double runsAt, bool initialisedWhenItRuns)
    {
        using var w = new BackendWorld(s => s.MobileAds.InitDelay = initDelay);
        var runs = new List<(double At, bool Initialised)>();
        var start = w.World.Clock.Time;

        w.Wrapper.InitiliazePluginwhenMax(() => runs.Add((w.World.Clock.Time - start, MediationSettings.adsPluginInitialized)));
        w.Seconds(4);

        var run = Assert.Single(runs);
        Assert.InRange(run.At, runsAt - 0.05, runsAt + 0.1);
        Assert.Equal(initialisedWhenItRuns, run.Initialised);
        Assert.True(MediationSettings.adsPluginInitialized);
        Assert.Equal(["AdsPlugin:Admob:initCalled", "AdsPlugin:Admob:initSuccess"], w.Design.Events);
    }

    [Fact]
    public void Banner_requests_before_the_SDK_answers_do_nothing_and_events_come_on_the_main_thread()
    {
        using var w = new BackendWorld(s => s.MobileAds.InitDelay = 2.5);
        w.MobileAdsSdk.RaiseAdEventsOnMainThread = false;
        w.Wrapper.InitiliazePluginwhenMax(null);
        w.Seconds(1.5);

        w.Wrapper.LoadAdaptiveBannereAd();
        w.Wrapper.ShowRectAd();
        w.Seconds(0.8);
        Assert.Null(w.Wrapper.bannerAd);
        Assert.Null(w.Wrapper.rectAd);
        Assert.Empty(w.Ads.Banners);

        Assert.True(w.Until(() => MediationSettings.adsPluginInitialized));
        Assert.True(w.MobileAdsSdk.RaiseAdEventsOnMainThread);
        w.Wrapper.LoadAdaptiveBannereAd();
        Assert.True(w.Until(() => w.VisibleBanners.Count == 1));
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 436)]
    [InlineData(ScreenOrientation.LandscapeRight, 872)]
    [InlineData(ScreenOrientation.Portrait, 872)]
    public void The_adaptive_width_takes_the_screen_share_in_landscape_left_only(ScreenOrientation orientation, int expected)
    {
        using var w = new BackendWorld();
        w.World.SetService(new ScreenInfo(2400, 1080, 2.75f));
        MediationSettings.adaptiveBannerScreenRatio = 0.5f;
        MediationSettings.appOrientation = orientation;

        Assert.Equal(expected, w.Wrapper.getAdaptiveBannerCustomWidth());
    }

    [Fact]
    public void An_orientation_change_empties_both_slots_and_the_next_banner_is_built_at_the_new_width()
    {
        using var w = new BackendWorld();
        w.World.SetService(new ScreenInfo(2400, 1080, 2.75f));
        MediationSettings.adaptiveBannerScreenRatio = 0.5f;
        w.StartAdmob();
        w.Wrapper.adaptiveBannerAdWidthInDPI = w.Wrapper.getAdaptiveBannerCustomWidth();
        w.Wrapper.LoadAdaptiveBannereAd();
        w.Wrapper.LoadRectangleAd();
        Assert.True(w.Until(() => w.VisibleBanners.Count == 2));
        Assert.Equal(436, w.Wrapper.bannerAd!.adSize.Width);

        var toggled = MediationSettings.isOrientationChanged;
        w.Wrapper.ChangeGamePlayOrientation(ScreenOrientation.LandscapeRight, AdPosition.Bottom, AdPosition.Top);

        Assert.Null(w.Wrapper.bannerAd);
        Assert.Null(w.Wrapper.rectAd);
        Assert.Empty(w.Ads.Banners);
        Assert.NotEqual(toggled, MediationSettings.isOrientationChanged);
        w.Wrapper.LoadAdaptiveBannereAd();
        // The sandbox caps an adaptive banner at the screen's width in dp (2400 / 2.75 = 872).
        Assert.Equal(872, w.Wrapper.bannerAd!.adSize.Width);
        Assert.Equal(MediationSettings.defaultAdaptiveBNAdPosition, w.Wrapper.bannerAd.adPosition);
    }
}
