using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsMax;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>One wrapper and one MAX component per run; a duplicate never takes the managers beside it down.</summary>
public sealed class BackendRegistrationTests
{
    [Fact]
    public void A_duplicate_wrapper_goes_alone_when_it_shares_the_object_and_takes_its_own_object_otherwise()
    {
        using var w = new BackendWorld();
        var beside = w.Wrapper.Object.AddComponent<AdmobMediationWrapper>();
        var elsewhere = w.World.CreateObject("Second");
        elsewhere.AddComponent<AdmobMediationWrapper>();
        w.Frame();

        Assert.Same(w.Wrapper, AdmobMediationWrapper.Instance);
        Assert.True(beside.IsDestroyed);
        Assert.False(w.Wrapper.Object.IsDestroyed);
        Assert.False(w.Plugin.IsDestroyed);
        Assert.True(elsewhere.IsDestroyed);
    }

    [Fact]
    public void The_back_ends_of_a_new_run_take_over_from_those_of_a_run_that_ended()
    {
        using var old = new BackendWorld();
        var world = new World();
        var managers = world.CreateObject("Managers");
        var economy = managers.AddComponent<EconomyManager>();
        var wrapper = managers.AddComponent<AdmobMediationWrapper>();
        var max = managers.AddComponent<MaxAdsPlugin>();
        world.Frame(0.02f);

        Assert.Same(wrapper, AdmobMediationWrapper.Instance);
        Assert.Same(max, MaxAdsPlugin.Instance);
        Assert.False(managers.IsDestroyed || economy.IsDestroyed);
    }

    [Fact]
    public void Destroying_the_wrapper_gives_up_every_slot_and_its_registration()
    {
        using var w = new BackendWorld();
        w.StartAdmob();
        w.Wrapper.ShowBannerAd();
        w.Wrapper.ShowRectAd();
        w.Wrapper.LoadInterstitialAd(BackendWorld.AdmobInter);
        w.Wrapper.LoadRewardedVideoAd(BackendWorld.AdmobRewarded);
        Assert.True(w.Until(() => w.VisibleBanners.Count == 2 && w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false)));

        w.World.Destroy(w.Wrapper);
        w.Frame();

        Assert.Null(AdmobMediationWrapper.Instance);
        Assert.Empty(w.Ads.Banners);
        Assert.Null(w.Wrapper.bannerAd);
        Assert.Null(w.Wrapper.loadedInterAd);
        Assert.Null(w.Wrapper.loadedRewardedAd);
    }
}
