using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Game.Tests.AdsAdmob;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsMax;

/// <summary>The MAX app-open ad: four hours of life, reset after each show, its cover and the first banner.</summary>
public sealed class MaxAppOpenAdManagerTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartMax();
        w.Max.LoadingScreen = w.World.CreateObject("MaxLoadingScreen");
        w.Max.LoadingScreen.SetActive(false);
        return w;
    }

    private static MaxAppOpenAdManager Manager => MaxAppOpenAdManager.Instance;

    private static void LoadHeld(BackendWorld w)
    {
        Assert.True(Manager.LoadAd(false, null));
        Assert.True(w.Until(() => Manager.IsAdAvailable, 2), "the app-open ad never loaded");
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void A_loaded_ad_is_good_for_four_hours(int secondsPastFourHours, bool shows)
    {
        using var w = Started();
        LoadHeld(w);
        var failures = 0;

        w.Time.Jump(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(secondsPastFourHours));
        Manager.ShowMaxAppOpenAd(() => failures++);
        w.Seconds(0.2);

        Assert.Equal(shows, w.Ads.Current is not null);
        Assert.Equal(shows ? 0 : 1, failures);
    }

    [Fact]
    public void A_resume_load_shows_the_cover_and_then_the_ad()
    {
        using var w = Started();
        var coverAtShow = false;
        w.Ads.Presented += _ => coverAtShow = w.Max.LoadingScreen!.ActiveSelf;

        Assert.True(Manager.LoadAd(true, null));
        Assert.False(w.Max.LoadingScreen!.ActiveSelf);
        w.Shown(2);

        Assert.True(coverAtShow);
        w.CloseShown();
        Assert.False(w.Max.LoadingScreen.ActiveSelf);
        Assert.Equal(["APPOPEN"], w.Revenue.Events.Select(e => e.Format));
    }

    [Fact]
    public void A_resume_load_that_fails_takes_the_cover_down_and_runs_nothing()
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.AppOpen).FillRate = 0);
        w.Max.LoadingScreen!.SetActive(true);
        Assert.True(Manager.LoadAd(true, null));
        w.Seconds(1);

        Assert.False(w.Max.LoadingScreen.ActiveSelf);
        Assert.False(MediationSettings.shouldShowAppOpenOnLoad);
        Assert.Null(w.Ads.Current);
    }

    [Fact]
    public void After_the_ad_is_hidden_it_is_not_available_and_a_new_load_starts()
    {
        using var w = Started();
        w.Remote.adsRestriction.RestrictInterAdAfterOpenAd = true;
        LoadHeld(w);
        Manager.ShowMaxAppOpenAd(null);
        w.CloseShown();

        Assert.True(w.Plugin.isshownFirstTime);
        Assert.False(MediationSettings.shouldShowOpenAd);
        Assert.True(MediationSettings.RestrictInterAdAfterOpenAd);
        Assert.False(Manager.IsAdAvailable);
        Assert.True(Manager.LoadAd(false, null));
        Assert.True(Manager.isLoading);
    }

    [Fact]
    public void An_empty_unit_id_runs_the_failure_action_at_once()
    {
        using var w = Started();
        w.Remote.adIds.Max_AppOpenAdUnitId = "";
        w.Max.LoadingScreen!.SetActive(true);
        var failures = 0;

        Assert.False(Manager.LoadAd(false, () => failures++));

        Assert.Equal(1, failures);
        Assert.False(w.Max.LoadingScreen.ActiveSelf);
    }

    [Theory]
    // No ad to show, and no AdMob fail-over to take the hand-over: the first banner follows at once.
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    // With the fail-over on, the AdMob fallback's own ending brings the banner.
    [InlineData(true, true, false)]
    public void A_launch_show_that_ends_here_brings_the_first_banner(bool withAction, bool failOver, bool firstBanner)
    {
        using var w = Started();
        w.Remote.failOverLogic.enableAppOpenFailOverLogic = failOver;

        Manager.ShowMaxAppOpenAd(withAction ? () => { } : null);

        Assert.Equal(firstBanner, w.Plugin.isshownFirstTime);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_display_failure_runs_the_show_failure_action_and_ends_with_the_first_banner_without_fail_over(bool failOver, bool firstBanner)
    {
        using var w = Started(s => s.Max.Format(SandboxAdFormat.AppOpen).ShowFailureRate = 1);
        w.Remote.failOverLogic.enableAppOpenFailOverLogic = failOver;
        LoadHeld(w);
        w.Max.LoadingScreen!.SetActive(true);
        var failures = 0;

        Manager.ShowMaxAppOpenAd(() => failures++);
        w.Seconds(0.2);

        Assert.Equal(1, failures);
        Assert.Equal(firstBanner, w.Plugin.isshownFirstTime);
        Assert.False(w.Max.LoadingScreen.ActiveSelf);
        Assert.False(Manager.isShowingAd);
        Assert.False(Manager.IsAdAvailable);
    }
}
