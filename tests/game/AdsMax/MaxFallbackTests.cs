using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Game.Tests.AdsAdmob;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsMax;

/// <summary>MAX failing, through the orchestrator, with AdMob standing in.</summary>
public sealed class MaxFallbackTests
{
    [Fact]
    public void A_slow_AdMob_fallback_interstitial_loads_although_the_MAX_retries_keep_asking_for_it()
    {
        // MAX never fills and retries every 2.5 s; the AdMob stand-in takes 3 s to answer.
        using var w = new BackendWorld(s =>
        {
            s.Max.Format(SandboxAdFormat.Interstitial).FillRate = 0;
            s.MobileAds.Format(SandboxAdFormat.Interstitial).LatencyMin = s.MobileAds.Format(SandboxAdFormat.Interstitial).LatencyMax = 3;
        });
        w.StartAdmob();
        w.StartMax();
        MediationSettings.MediationForInterstitial = AdsMediationType.Max;

        w.Plugin.LoadInterstitialAd();

        Assert.True(w.Until(() => w.Wrapper.IsInterstitialAdAvailable(BackendWorld.AdmobInter, false), 12), "the fallback never loaded");
        Assert.True(w.Plugin.IsInterstitialAdAvailable(false));
    }

    [Fact]
    public void The_MAX_launch_ad_with_nothing_to_show_and_no_fail_over_ends_in_the_first_banner()
    {
        using var w = new BackendWorld(s => s.Max.Format(SandboxAdFormat.AppOpen).FillRate = 0);
        w.StartAdmob();
        w.StartMax();
        w.Remote.failOverLogic.enableAppOpenFailOverLogic = false;
        MediationSettings.MedationForAppOpen = AdsMediationType.Max;

        Assert.True(MaxAppOpenAdManager.Instance.LoadAd(false, null));
        w.Seconds(1);
        Assert.False(w.Plugin.isshownFirstTime);
        MaxAppOpenAdManager.Instance.ShowMaxAppOpenAd(() => { });

        Assert.True(w.Plugin.isshownFirstTime);
        // The banner of the run follows (MAX serves banners here).
        Assert.True(w.Until(() => w.VisibleBanners.Any(b => b.UnitId == BackendWorld.MaxBanner), 3));
    }
}
