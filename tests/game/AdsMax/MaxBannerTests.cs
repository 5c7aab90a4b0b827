using BuildSite.Game.AdsMax;
using BuildSite.Game.Tests.AdsAdmob;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsMax;

/// <summary>The MAX banner and MREC: fail-over to the AdMob stand-in, the single retry, hides that win.</summary>
public sealed class MaxBannerTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartMax();
        return w;
    }

    private static IEnumerable<ShownBanner> MaxViews(BackendWorld w, string unit) =>
        w.VisibleBanners.Where(b => b.UnitId == unit);

    [Fact]
    public void A_banner_that_loads_on_its_retry_shows_before_the_stand_in_is_told()
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Banner).FillRate = 0);
        var failed = 0;
        var visibleWhenLoaded = new List<bool>();
        w.Max.CreateBanner(() => visibleWhenLoaded.Add(MaxViews(w, BackendWorld.MaxBanner).Any()), () => failed++);
        Assert.True(w.Until(() => failed == 1, 2));
        Assert.True(w.Max.IsCallPending(nameof(MaxAdsPlugin.LoadFailedBanner)));

        // The retry comes after the banner refresh time (13 s) and this time fills.
        w.MaxFormat(SandboxAdFormat.Banner).FillRate = 1;
        w.Seconds(12);
        Assert.Empty(visibleWhenLoaded);
        Assert.True(w.Until(() => visibleWhenLoaded.Count == 1, 3));

        Assert.Equal([true], visibleWhenLoaded);
        Assert.Equal(1, failed);
        Assert.False(w.Max.IsCallPending(nameof(MaxAdsPlugin.LoadFailedBanner)));
    }

    [Theory]
    // Hidden by the caller: no fail-over action and no retry.
    [InlineData(true, true, 0, false)]
    [InlineData(false, false, 0, false)]
    [InlineData(false, true, 1, true)]
    public void A_failed_banner_falls_over_only_when_shown_and_switched_on(bool hidden, bool failOver, int fallbacks, bool retry)
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.Banner).FillRate = 0);
        w.Remote.failOverLogic.enableBannerFailOverLogic = failOver;
        var failed = 0;
        w.Max.CreateBanner(null, () => failed++);
        if (hidden) w.Max.hideBanner();
        w.Seconds(1);

        Assert.Equal(fallbacks, failed);
        Assert.Equal(retry, w.Max.IsCallPending(nameof(MaxAdsPlugin.LoadFailedBanner)));
    }

    [Fact]
    public void An_MREC_that_loads_on_its_retry_shows_and_tells_the_caller()
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.MediumRectangle).FillRate = 0);
        var failed = 0;
        var loaded = 0;
        w.Max.createRectAd(() => loaded++, () => failed++);
        Assert.True(w.Until(() => failed == 1, 2));
        Assert.Empty(MaxViews(w, BackendWorld.MaxMrec));

        w.MaxFormat(SandboxAdFormat.MediumRectangle).FillRate = 1;
        Assert.True(w.Until(() => loaded == 1, 8));
        Assert.Single(MaxViews(w, BackendWorld.MaxMrec));
    }

    [Fact]
    public void An_MREC_hidden_while_it_loads_stays_hidden_and_its_caller_is_not_told()
    {
        using var w = Started();
        var loaded = 0;
        w.Max.createRectAd(() => loaded++, null);
        w.Max.HideRectBanner();
        w.Seconds(1);

        Assert.Equal(0, loaded);
        Assert.Empty(MaxViews(w, BackendWorld.MaxMrec));
        w.Max.ShowRectBanner();
        Assert.Single(MaxViews(w, BackendWorld.MaxMrec));
    }

    [Fact]
    public void Banner_and_MREC_impressions_report_their_revenue_as_MAX_gives_it()
    {
        using var w = Started();
        w.Max.CreateBanner(null, null);
        w.Max.createRectAd(null, null);
        Assert.True(w.Until(() => w.Revenue.Events.Count == 2, 3));

        Assert.Equal(["BANNER", "MREC"], w.Revenue.Events.Select(e => e.Format).Order());
        Assert.All(w.Revenue.Events, e => Assert.Equal(("MAX", "Sandbox Exchange", 0.0125), (e.Network, e.Source, Math.Round(e.Revenue, 6))));
    }

    [Fact]
    public void A_banner_destroyed_and_created_again_hears_each_event_once()
    {
        using var w = Started();
        var loaded = 0;
        w.Max.CreateBanner(null, null);
        w.Seconds(1);
        w.Max.DestroyBanner();
        w.Max.CreateBanner(() => loaded++, null);
        w.Seconds(1);

        Assert.Equal(1, loaded);
        Assert.Single(MaxViews(w, BackendWorld.MaxBanner));
    }
}
