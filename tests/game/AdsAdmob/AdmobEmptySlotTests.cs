using BuildSite.Game.AdsAdmob;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>Every call on the AdMob wrapper while its slots are empty: nothing throws, and nothing shows.</summary>
public sealed class AdmobEmptySlotTests
{
    private static readonly Dictionary<string, Action<AdmobMediationWrapper>> Calls = new()
    {
        ["show interstitial"] = w => w.showInterstitialAd(BackendWorld.AdmobInter, null),
        ["show interstitial after loading"] = w => w.showInterstitialAd(BackendWorld.AdmobInter, null, true),
        ["show static interstitial after loading"] = w => w.showInterstitialAd(BackendWorld.AdmobStatic, null, true),
        ["show available interstitial"] = w => w.showAvailableInterstitialAd(null),
        ["interstitial available"] = w => Assert.False(w.IsInterstitialAdAvailable(BackendWorld.AdmobInter, true)),
        ["previous interstitial"] = w => Assert.False(w.isPreviousLoadedInterstitialAd()),
        ["destroy interstitials"] = w => { w.DestroyInterstitialAd(); w.DestroyStaticInterstitialAd(); },
        ["show rewarded"] = w => w.ShowRewardedVideo(BackendWorld.AdmobRewarded, null),
        ["show rewarded after loading"] = w => w.ShowRewardedVideoAfterLoading(BackendWorld.AdmobRewarded, null),
        ["rewarded available"] = w => Assert.False(w.IsRewardedVideoAdAvailablewithoutload(BackendWorld.AdmobRewarded) || w.isPreviouslyRewardedVideoAvaiable()),
        ["destroy rewarded"] = w => w.DestroyRewardedVideoAd(),
        ["show rewarded interstitial"] = w => w.ShowRewardedInterAd(BackendWorld.AdmobRewardedInter, null),
        ["rewarded interstitial available"] = w => Assert.False(w.isRewadedInterAdAvailable()),
        ["destroy rewarded interstitial"] = w => w.DestroyRewardedInterAd(),
        ["hide and destroy banners"] = w => { w.HideBannerAd(); w.HideRectAd(); w.DestroyBannerAd(); w.DestroyRectAd(); },
        ["banner size"] = w => Assert.Equal((0f, 0f), (w.GetBannerHeight(), w.GetBannerWidth())),
        ["app pause"] = w => { w.ManageAdsOnAppPause(true); w.ManageAdsOnAppPause(false); },
    };

    public static TheoryData<string> Names => new(Calls.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_call_on_an_empty_slot_does_nothing_and_throws_nothing(string call)
    {
        using var w = new BackendWorld();
        w.StartAdmob();
        foreach (var empty in new Action[] { w.Wrapper.DestroyInterstitialAd, w.Wrapper.DestroyStaticInterstitialAd, w.Wrapper.DestroyRewardedVideoAd,
            w.Wrapper.DestroyRewardedInterAd, w.Wrapper.DestroyBannerAd, w.Wrapper.DestroyRectAd })
            empty();

        Calls[call](w.Wrapper);
        w.Frame();
        Assert.Null(w.Ads.Current);
        Assert.Empty(w.VisibleBanners);
    }
}
