using BuildSite.Game.AdsCore;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>The AdMob adaptive banner and rectangle: reuse while fresh, reload when stale, hides that win, pause.</summary>
public sealed class AdmobBannerTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartAdmob();
        return w;
    }

    private static void ShowBannerAndWait(BackendWorld w)
    {
        w.Wrapper.ShowBannerAd();
        Assert.True(w.Until(() => w.VisibleBanners.Count == 1), "the banner never showed");
    }

    [Theory]
    // Shown again within the refresh interval (13 s): the same view, no reload.
    [InlineData(12, false)]
    // Shown again after it: reloaded in the same manager, with a new view.
    [InlineData(14, true)]
    public void A_banner_shown_again_is_reloaded_only_once_stale(double after, bool reloaded)
    {
        using var w = Started();
        ShowBannerAndWait(w);
        var manager = w.Wrapper.bannerAd!;
        var view = manager.adView;
        w.Wrapper.HideBannerAd();
        Assert.Empty(w.VisibleBanners);

        w.Seconds(after);
        w.Wrapper.ShowBannerAd();
        w.Seconds(0.6);

        Assert.Same(manager, w.Wrapper.bannerAd);
        Assert.Equal(reloaded, !ReferenceEquals(view, manager.adView));
        Assert.True(w.Until(() => w.VisibleBanners.Count == 1));
        Assert.Single(w.Ads.Banners);
    }

    [Fact]
    public void A_stale_banner_that_stays_on_screen_is_not_reloaded_by_itself()
    {
        using var w = Started();
        ShowBannerAndWait(w);
        var view = w.Wrapper.bannerAd!.adView;
        w.Seconds(40);
        Assert.Same(view, w.Wrapper.bannerAd!.adView);
        Assert.True(w.Wrapper.bannerAd.ShouldRefreshBannerAd);
    }

    [Fact]
    public void A_failed_banner_requested_again_once_stale_is_replaced_but_shown_again_reloads_in_place()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.Banner).FillRate = 0);
        w.Wrapper.LoadAdaptiveBannereAd();
        Assert.True(w.Until(() => w.Wrapper.bannerAd!.isAdFailed));
        var failed = w.Wrapper.bannerAd!;

        // Shown again: the same manager reloads.
        w.Wrapper.ShowBannerAd();
        Assert.Same(failed, w.Wrapper.bannerAd);
        Assert.True(w.Until(() => w.Wrapper.bannerAd!.isAdFailed));

        // Requested again once stale (a manager that never loaded is): a new manager, and this time it fills.
        w.Admob(SandboxAdFormat.Banner).FillRate = 1;
        w.Wrapper.LoadAdaptiveBannereAd();
        Assert.NotSame(failed, w.Wrapper.bannerAd);
        Assert.Null(failed.adView);
        Assert.True(w.Until(() => w.VisibleBanners.Count == 1));
        Assert.Single(w.Ads.Banners);
    }

    [Fact]
    public void A_rectangle_requested_while_visible_is_destroyed_and_loaded_anew()
    {
        using var w = Started();
        w.Wrapper.ShowRectAd();
        Assert.True(w.Until(() => w.VisibleBanners.Count == 1));
        var first = w.Wrapper.rectAd!;
        Assert.Equal("MediumRectangle", first.adFormat);

        w.Wrapper.LoadRectangleAd();

        Assert.NotSame(first, w.Wrapper.rectAd);
        Assert.Null(first.adView);
        Assert.True(w.Until(() => w.VisibleBanners.Count == 1));

        // Hidden, it is shown again in place.
        var second = w.Wrapper.rectAd!;
        w.Wrapper.HideRectAd();
        w.Wrapper.LoadRectangleAd();
        Assert.Same(second, w.Wrapper.rectAd);
    }

    [Fact]
    public void A_hide_that_comes_while_the_banner_loads_hides_it_the_moment_it_loads()
    {
        using var w = Started();
        w.Wrapper.LoadAdaptiveBannereAd();
        w.Wrapper.HideBannerAd();
        w.Seconds(1.5);

        var manager = w.Wrapper.bannerAd!;
        Assert.False(manager.isAdFailed);
        Assert.NotNull(manager.adView);
        Assert.Empty(w.VisibleBanners);
        Assert.False(manager.isShowingAd);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void After_a_pause_the_banner_comes_back_unless_the_caller_had_hidden_it(bool hiddenByCaller, bool backOnResume)
    {
        using var w = Started();
        ShowBannerAndWait(w);
        if (hiddenByCaller) w.Wrapper.HideBannerAd();

        w.Wrapper.ManageAdsOnAppPause(true);
        w.Frame();
        Assert.Empty(w.VisibleBanners);
        w.Wrapper.ManageAdsOnAppPause(false);
        w.Seconds(1);

        Assert.Equal(backOnResume ? 1 : 0, w.VisibleBanners.Count);
    }

    [Theory]
    [InlineData(AdsMediationType.Max, BackendWorld.AdmobBanner)]
    [InlineData(AdsMediationType.Admob, BackendWorld.AdmobBannerStd)]
    public void The_banner_unit_follows_the_chosen_network(AdsMediationType network, string unit)
    {
        using var w = Started();
        MediationSettings.MediationForBanner = network;
        w.Wrapper.LoadAdaptiveBannereAd();
        Assert.Equal(unit, w.Wrapper.bannerAd!.adUnitId);
        Assert.Equal("Banner", w.Wrapper.bannerAd.adFormat);
    }

    [Fact]
    public void An_empty_unit_id_makes_no_banner_and_says_so_once()
    {
        using var w = Started();
        w.Remote.adIds.adaptiveBannerAdUnitId = "";
        w.LogSink.Clear();

        w.Wrapper.LoadAdaptiveBannereAd();
        w.Seconds(1);

        Assert.Null(w.Wrapper.bannerAd);
        Assert.Empty(w.Ads.Banners);
        Assert.Single(w.LogSink.Lines, l => l.Message.Contains("ad unit id is empty", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_impression_reports_its_revenue_in_currency_units()
    {
        using var w = Started();
        ShowBannerAndWait(w);
        Assert.True(w.Until(() => w.Revenue.Events.Count == 1));

        var e = w.Revenue.Events[0];
        Assert.Equal(("AdMob", "Sandbox Exchange", BackendWorld.AdmobBanner, "Banner", "EUR", ""), (e.Network, e.Source, e.Unit, e.Format, e.Currency, e.Placement));
        Assert.Equal(0.0125, e.Revenue, 9);
    }

    [Fact]
    public void A_click_on_a_banner_clears_the_resume_app_open_gate()
    {
        using var w = Started();
        ShowBannerAndWait(w);
        w.VisibleBanners[0].Click();
        w.Seconds(0.1);
        Assert.False(MediationSettings.shouldShowOpenAd);
    }
}
