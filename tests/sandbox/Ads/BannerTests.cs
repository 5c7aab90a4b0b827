using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>Banners and rectangles of both networks: where they sit, when they show, what they report.</summary>
public class BannerTests
{
    [Theory]
    [InlineData(AdPosition.Top, 480, 0)]
    [InlineData(AdPosition.Bottom, 480, 670)]
    [InlineData(AdPosition.TopLeft, 0, 0)]
    [InlineData(AdPosition.TopRight, 960, 0)]
    [InlineData(AdPosition.BottomLeft, 0, 670)]
    [InlineData(AdPosition.BottomRight, 960, 670)]
    [InlineData(AdPosition.Center, 480, 335)]
    public void A_mobile_ads_banner_sits_at_its_position_on_a_1280_by_720_screen(AdPosition position, float x, float y)
    {
        var w = new AdsTestWorld();
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, position);
        view.LoadAd(new AdRequest());
        Assert.True(w.Until(() => w.Ads.VisibleBanners.Any()));
        Assert.Equal((x, y, 320f, 50f), w.Ads.VisibleBanners.Single().Bounds);
    }

    [Fact]
    public void Sizes_scale_with_the_screen_and_the_rectangle_is_300_by_250()
    {
        var w = new AdsTestWorld();
        w.World.SetService(new ScreenInfo(2560, 1440, 2f));
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.MediumRectangle, AdPosition.BottomRight);
        view.LoadAd(new AdRequest());
        Assert.True(w.Until(() => w.Ads.VisibleBanners.Any()));
        var b = w.Ads.VisibleBanners.Single();
        Assert.Equal((1960f, 940f, 600f, 500f), b.Bounds);
        Assert.Equal("Medium Rectangle", b.Format);
        Assert.Equal(500f, view.GetHeightInPixels());
        Assert.Equal(2f, w.MobileAds.GetDeviceScale());
    }

    [Fact]
    public void A_banner_appears_when_loaded_records_one_impression_and_reports_clicks()
    {
        var w = new AdsTestWorld();
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, AdPosition.Top);
        var events = new List<string>();
        view.OnBannerAdLoaded += () => events.Add("loaded");
        view.OnAdImpressionRecorded += () => events.Add("impression");
        view.OnAdPaid += v => events.Add("paid " + v.CurrencyCode);
        view.OnAdClicked += () => events.Add("clicked");
        Assert.Empty(w.Ads.VisibleBanners);

        view.LoadAd(new AdRequest());
        Assert.True(w.Until(() => events.Count >= 3));
        var shown = w.Ads.Banners.Single();
        Assert.True(shown.IsVisible);
        Assert.StartsWith("Test Ad | AdMob | Banner | ", shown.Label);
        view.Hide();
        Assert.False(shown.IsVisible);
        view.Show();
        shown.Click();
        w.Seconds(0.1);
        Assert.Equal(["loaded", "impression", "paid USD", "clicked"], events);
        Assert.NotNull(view.GetResponseInfo()!.GetLoadedAdapterResponseInfo()!.AdSourceName);

        view.Destroy();
        Assert.Empty(w.Ads.Banners);
    }

    [Fact]
    public void A_hidden_banner_that_loads_stays_hidden_and_records_its_impression_when_shown()
    {
        var w = new AdsTestWorld();
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, AdPosition.Top);
        var impressions = 0;
        view.OnAdImpressionRecorded += () => impressions++;
        view.LoadAd(new AdRequest());
        view.Hide();
        w.Seconds(1.2);
        Assert.Empty(w.Ads.VisibleBanners);
        Assert.Equal(0, impressions);
        view.Show();
        w.Seconds(0.1);
        Assert.Single(w.Ads.VisibleBanners);
        Assert.Equal(1, impressions);
    }

    [Fact]
    public void A_banner_without_fill_reports_the_failure_and_stays_off_screen()
    {
        var w = new AdsTestWorld(tune: s => s.MobileAds.Format(SandboxAdFormat.Banner).FillRate = 0);
        var view = w.MobileAds.CreateBannerView(AdsTestWorld.AdmobBanner, AdSize.Banner, AdPosition.Bottom);
        LoadAdError? error = null;
        view.OnBannerAdLoadFailed += e => error = e;
        view.LoadAd(new AdRequest());
        Assert.True(w.Until(() => error is not null));
        Assert.Equal(LoadAdError.ErrorCodeNoFill, error!.GetCode());
        Assert.Empty(w.Ads.VisibleBanners);
    }

    [Fact]
    public void A_max_banner_loads_when_created_and_shows_with_its_background_bar()
    {
        var w = new AdsTestWorld();
        w.InitMax();
        var events = new List<string>();
        w.Max.Banner.OnAdLoadedEvent += (u, _) => events.Add("loaded " + u);
        w.Max.Banner.OnAdRevenuePaidEvent += (_, i) => events.Add("revenue " + i.AdFormat);
        Assert.Equal(default, w.Max.GetBannerLayout(AdsTestWorld.MaxBanner)); // none yet
        w.Max.CreateBanner(AdsTestWorld.MaxBanner, MaxBannerPosition.TopCenter);
        w.Max.SetBannerBackgroundColor(AdsTestWorld.MaxBanner, Color.Black);
        Assert.Equal(new Rect(480, 0, 320, 50), w.Max.GetBannerLayout(AdsTestWorld.MaxBanner)); // its place before it loads
        w.Seconds(1.2);
        Assert.Equal(["loaded " + AdsTestWorld.MaxBanner], events);
        Assert.Empty(w.Ads.VisibleBanners);

        w.Max.ShowBanner(AdsTestWorld.MaxBanner);
        w.Seconds(0.1);
        var b = w.Ads.VisibleBanners.Single();
        Assert.Equal((480f, 0f, 320f, 50f), b.Bounds);
        Assert.Equal(Color.Black, b.Background);
        Assert.Equal("revenue BANNER", events[1]);

        w.Max.SetBannerExtraParameter(AdsTestWorld.MaxBanner, "adaptive_banner", "true");
        Assert.Equal(1280f, b.Bounds.Width);
        Assert.Equal(new Rect(0, 0, 1280, 90), w.Max.GetBannerLayout(AdsTestWorld.MaxBanner));
        w.Max.HideBanner(AdsTestWorld.MaxBanner);
        Assert.Empty(w.Ads.VisibleBanners);
        w.Max.DestroyBanner(AdsTestWorld.MaxBanner);
        Assert.Empty(w.Ads.Banners);
        Assert.Equal(default, w.Max.GetBannerLayout(AdsTestWorld.MaxBanner));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void A_visible_max_mrec_refreshes_only_while_auto_refresh_is_on(bool autoRefresh, int loads)
    {
        var w = new AdsTestWorld(tune: s => s.Max.Format(SandboxAdFormat.MediumRectangle).Refresh = 10);
        w.InitMax();
        var loaded = 0;
        w.Max.MRec.OnAdLoadedEvent += (_, _) => loaded++;
        w.Max.CreateMRec(AdsTestWorld.MaxMrec, MaxAdViewPosition.BottomRight);
        w.Max.ShowMRec(AdsTestWorld.MaxMrec);
        if (!autoRefresh) w.Max.StopMRecAutoRefresh(AdsTestWorld.MaxMrec);
        w.Seconds(12);
        Assert.Equal(loads, loaded);
        Assert.Equal((980f, 470f, 300f, 250f), w.Ads.VisibleBanners.Single().Bounds);
        Assert.Equal(new Rect(980, 470, 300, 250), w.Max.GetMRecLayout(AdsTestWorld.MaxMrec));
    }
}
