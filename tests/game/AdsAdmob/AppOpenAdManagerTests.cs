using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>The AdMob app-open ad: four hours of life, the launch cover, the first banner and the restriction.</summary>
public sealed class AppOpenAdManagerTests
{
    private static BackendWorld Started(Action<AdsSandboxSettings>? tune = null)
    {
        var w = new BackendWorld(tune);
        w.StartAdmob();
        return w;
    }

    private static AppOpenAdManager Manager => AppOpenAdManager.Instance;

    private static void LoadHeld(BackendWorld w)
    {
        Assert.True(Manager.LoadAd(BackendWorld.AdmobAppOpen, false, null));
        Assert.True(w.Until(() => Manager.IsAdAvailable), "the app-open ad never loaded");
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
        Manager.ShowAdmobAppOpenAd(() => failures++);
        w.Seconds(0.2);

        Assert.Equal(shows, w.Ads.Current is not null);
        Assert.Equal(shows ? 0 : 1, failures);
        if (shows) return;
        // The next load gives the old ad up and loads a new one.
        var old = Manager.openAd;
        Assert.True(Manager.LoadAd(BackendWorld.AdmobAppOpen, false, null));
        Assert.Null(Manager.openAd);
        Assert.True(w.Until(() => Manager.IsAdAvailable));
        Assert.NotSame(old, Manager.openAd);
    }

    [Fact]
    public void A_load_while_one_is_on_its_way_answers_false_and_takes_the_cover_down()
    {
        using var w = Started();
        Assert.True(Manager.LoadAd(BackendWorld.AdmobAppOpen, true, null));
        Assert.True(w.Plugin.LoadingScreen!.ActiveSelf);

        Assert.False(Manager.LoadAd(BackendWorld.AdmobAppOpen, true, null));
        Assert.False(w.Plugin.LoadingScreen.ActiveSelf);
        Assert.True(Manager.isLoading);
    }

    [Fact]
    public void A_load_with_show_on_load_for_an_available_ad_shows_it_at_once()
    {
        using var w = Started();
        LoadHeld(w);
        Assert.True(Manager.LoadAd(BackendWorld.AdmobAppOpen, true, null));
        Assert.Contains("App Open", w.Shown(0.2).Format);
    }

    [Fact]
    public void The_resume_load_shows_the_cover_while_it_loads_and_a_failure_takes_it_down_with_nothing_more()
    {
        using var w = Started();
        w.Plugin.isshownFirstTime = true;
        Assert.True(Manager.LoadAd("ca-app-pub-0000000000000000/9999999999", true, null));
        Assert.True(w.Plugin.LoadingScreen!.ActiveSelf);
        w.Seconds(1);

        Assert.False(w.Plugin.LoadingScreen.ActiveSelf);
        Assert.False(MediationSettings.shouldShowAppOpenOnLoad);
        Assert.Null(w.Ads.Current);
        Assert.False(Manager.isLoading);
    }

    [Fact]
    public void A_launch_load_that_fails_runs_the_callers_failure_action()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.AppOpen).FillRate = 0);
        var failures = 0;
        Assert.True(Manager.LoadAd(BackendWorld.AdmobAppOpen, false, () => failures++));
        w.Seconds(1);
        Assert.Equal(1, failures);
    }

    [Fact]
    public void Closing_the_ad_hands_over_to_the_first_banner_and_arms_the_interstitial_restriction()
    {
        using var w = Started();
        w.Remote.adsRestriction.RestrictInterAdAfterOpenAd = true;
        LoadHeld(w);
        w.Plugin.LoadingScreen!.SetActive(true);

        Manager.ShowAdmobAppOpenAd(null);
        w.Shown();
        w.Seconds(0.1);
        Assert.False(w.Plugin.LoadingScreen.ActiveSelf);
        Assert.False(w.Plugin.isshownFirstTime);
        w.CloseShown();

        Assert.True(w.Plugin.isshownFirstTime);
        Assert.False(MediationSettings.shouldShowOpenAd);
        Assert.False(MediationSettings.shouldShowAppOpenOnLoad);
        Assert.True(MediationSettings.RestrictInterAdAfterOpenAd);
        Assert.Null(Manager.openAd);
        Assert.False(Manager.isShowingAd);
        var paid = Assert.Single(w.Revenue.Events);
        Assert.Equal((BackendWorld.AdmobAppOpen, "App Open", ""), (paid.Unit, paid.Format, paid.Placement));
    }

    [Fact]
    public void An_ad_that_fails_to_open_still_ends_with_the_first_banner_and_the_cover_down()
    {
        using var w = Started(s => s.MobileAds.Format(SandboxAdFormat.AppOpen).ShowFailureRate = 1);
        // The resume path: loaded with show-on-load, so no show-failure action of a caller is there to help.
        w.Plugin.LoadingScreen!.SetActive(true);
        Assert.True(Manager.LoadAd(BackendWorld.AdmobAppOpen, true, null));
        w.Seconds(1);

        Assert.Null(w.Ads.Current);
        Assert.True(w.Plugin.isshownFirstTime);
        Assert.False(w.Plugin.LoadingScreen.ActiveSelf);
        Assert.False(Manager.isShowingAd);
        Assert.Null(Manager.openAd);
    }

    [Fact]
    public void An_empty_unit_id_loads_nothing_shows_the_first_banner_and_runs_no_failure_action()
    {
        using var w = Started();
        w.Plugin.LoadingScreen!.SetActive(true);
        var failures = 0;

        Assert.False(Manager.LoadAd("", false, () => failures++));
        w.Seconds(1);

        Assert.Equal(0, failures);
        Assert.True(w.Plugin.isshownFirstTime);
        Assert.False(w.Plugin.LoadingScreen.ActiveSelf);
        Assert.False(Manager.isLoading);
    }
}
