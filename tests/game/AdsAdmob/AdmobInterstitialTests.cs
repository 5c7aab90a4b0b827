using BuildSite.Game.AdsCore;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>AdMob interstitials: lifetime, the static fallback, show-after-loading, refusals and revenue.</summary>
public sealed class AdmobInterstitialTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartAdmob();
        return w;
    }

    private static void LoadInterstitial(BackendWorld w)
    {
        w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);
        Assert.True(w.Until(() => w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false)), "the interstitial never loaded");
    }

    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public void A_loaded_interstitial_counts_as_loaded_for_its_lifetime_only(int minutesLater, bool shows)
    {
        using var w = Started();
        LoadInterstitial(w);
        var closes = 0;

        w.Time.Jump(TimeSpan.FromMinutes(minutesLater));
        Assert.Equal(shows, w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false));
        w.Wrapper.loadedInterAd!.ShowInterstitialAd(_ => closes++);
        w.Seconds(0.2);
        Assert.Equal(shows, w.Ads.Current is not null);

        if (!shows)
        {
            // The next load request gives the old ad up and loads again.
            var old = w.Wrapper.loadedInterAd.interstitialAd;
            w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);
            Assert.Null(w.Wrapper.loadedInterAd.interstitialAd);
            Assert.True(w.Wrapper.loadedInterAd.IsInterstitialAdLoading());
            Assert.True(w.Until(() => w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false)));
            Assert.NotSame(old, w.Wrapper.loadedInterAd.interstitialAd);
        }
        else
        {
            w.CloseShown();
            Assert.Equal(1, closes);
        }
    }

    [Fact]
    public void A_failed_interstitial_load_starts_the_static_one_which_then_serves()
    {
        using var w = Started();
        w.Remote.adIds.interstitialId_VideoInterId = "ca-app-pub-0000000000000000/9999999999";
        var closed = new List<string>();

        w.Wrapper.LoadInterstitialAd(w.Remote.adIds.interstitialId_VideoInterId);
        Assert.True(w.Until(() => w.Wrapper.loadedStaticAd is not null), "the static load never started");
        Assert.False(w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false));
        Assert.True(w.Until(() => w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, true)));

        w.Wrapper.showInterstitialAd(BackendWorld.AdmobInter, closed.Add);
        Assert.Contains(BackendWorld.AdmobStatic, w.Shown().Label);
        w.CloseShown();
        Assert.Equal([BackendWorld.AdmobStatic], closed);
    }

    [Fact]
    public void Showing_with_nothing_loaded_shows_nothing_and_loads_the_static_interstitial()
    {
        using var w = Started();
        var closes = 0;

        w.Wrapper.showInterstitialAd(BackendWorld.AdmobInter, _ => closes++);
        w.Seconds(2);

        Assert.Null(w.Ads.Current);
        Assert.Equal(0, closes);
        Assert.True(w.Wrapper.IsStaticAdAvailable());
    }

    [Fact]
    public void The_fallback_path_shows_the_ad_as_soon_as_it_loads_with_the_given_close_action()
    {
        using var w = Started();
        var closed = new List<string>();
        w.Plugin.interstitialAdLoadingScreen!.SetActive(true);

        w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);
        w.Wrapper.showInterstitialAd(BackendWorld.AdmobInter, closed.Add, true);
        Assert.Null(w.Ads.Current);

        var shown = w.Shown(2);
        Assert.Contains(BackendWorld.AdmobInter, shown.Label);
        w.Seconds(0.1);
        Assert.False(w.Plugin.interstitialAdLoadingScreen.ActiveSelf);
        Assert.False(MediationSettings.shouldShowOpenAd);
        w.CloseShown();

        Assert.Equal([BackendWorld.AdmobInter], closed);
        Assert.Null(w.Wrapper.loadedInterAd!.interstitialAd);
        var paid = Assert.Single(w.Revenue.Events);
        Assert.Equal(("Sandbox Exchange", BackendWorld.AdmobInter, "Interstitial", "EUR", ""), (paid.Source, paid.Unit, paid.Format, paid.Currency, paid.Placement));
        Assert.Equal(0.0125, paid.Revenue, 9);
    }

    [Fact]
    public void A_load_request_while_the_interstitial_is_on_screen_is_refused()
    {
        using var w = Started();
        LoadInterstitial(w);
        w.Wrapper.showInterstitialAd(BackendWorld.AdmobInter, null);
        var shown = w.Shown();
        w.Seconds(0.1);
        var onScreen = w.Wrapper.loadedInterAd!.interstitialAd;

        w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);

        Assert.Same(onScreen, w.Wrapper.loadedInterAd.interstitialAd);
        Assert.False(w.Wrapper.loadedInterAd.IsInterstitialAdLoading());
        Assert.True(shown.IsOpen);
    }

    [Fact]
    public void Repeated_load_requests_for_the_same_unit_leave_the_load_on_its_way_alone()
    {
        // A slow network: each load takes three seconds, and the requests come every two.
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.Interstitial).LatencyMin = s.MobileAds.Format(SandboxAdFormat.Interstitial).LatencyMax = 3);
        w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);
        w.Seconds(2);
        w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);
        w.Seconds(1.2);

        Assert.True(w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false));
    }

    [Fact]
    public void An_interstitial_that_fails_to_open_is_given_up_without_its_close_action()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.Interstitial).ShowFailureRate = 1);
        LoadInterstitial(w);
        w.Plugin.interstitialAdLoadingScreen!.SetActive(true);
        var closes = 0;

        w.Wrapper.showInterstitialAd(BackendWorld.AdmobInter, _ => closes++);
        w.Seconds(0.5);

        Assert.Null(w.Ads.Current);
        Assert.Equal(0, closes);
        Assert.Null(w.Wrapper.loadedInterAd!.interstitialAd);
        Assert.False(w.Plugin.interstitialAdLoadingScreen.ActiveSelf);
        Assert.Empty(w.Revenue.Events);
    }
}
