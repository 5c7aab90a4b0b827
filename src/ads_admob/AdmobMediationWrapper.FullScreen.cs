using BuildSite.Game.AdsBackends;
using BuildSite.Platform;

namespace BuildSite.Game.AdsAdmob;

// The full-screen slots: interstitial, static interstitial, rewarded video, rewarded interstitial.
public sealed partial class AdmobMediationWrapper
{
    private static void HideInterstitialCover() => AdBackends.Hide(AdBackends.Orchestrator?.interstitialAdLoadingScreen);

    // ---- interstitials ----

    public void LoadInterstitialAd(string adUnitId)
    {
        if (!Initialized || string.IsNullOrEmpty(adUnitId))
        {
            if (Initialized) AdBackends.Log(LogTag + "LoadInterstitialAd(): the ad unit id may not be empty");
            HideInterstitialCover();
            return;
        }
        if (isStaticAd(adUnitId)) LoadStaticInterstitialAd();
        else CreateInterstitialAd(adUnitId, -1, onInterAdFailedToLoad);
    }

    public void CreateInterstitialAd(string adUnitId, int flr_value, Action? onAdFailedAction)
    {
        loadedInterAd ??= new InterstitialAdManager(World, adUnitId);
        loadedInterAd.LoadInterstitialAd(adUnitId, flr_value, onAdFailedAction);
    }

    /// <summary>A failed interstitial load is followed at once by a load of the static interstitial.</summary>
    public void onInterAdFailedToLoad()
    {
        HideInterstitialCover();
        LoadInterstitialAd(AdBackends.Ids.interstitialId_StaticInterId);
    }

    public void LoadStaticInterstitialAd()
    {
        var id = AdBackends.Ids.interstitialId_StaticInterId;
        if (string.IsNullOrEmpty(id))
        {
            AdBackends.Log(LogTag + "LoadStaticInterstitialAd(): the static interstitial ad unit id is empty");
            return;
        }
        loadedStaticAd ??= new InterstitialAdManager(World, id);
        loadedStaticAd.LoadInterstitialAd(id, -1, null);
    }

    public bool isStaticAd(string adUnitId)
    {
        var id = AdBackends.Ids.interstitialId_StaticInterId;
        return !string.IsNullOrEmpty(id) && adUnitId == id;
    }

    public void showInterstitialAd(string adUnitId, Action<string>? onAdCloseAction)
    {
        if (!Initialized) return;
        AdBackends.Log(LogTag + "showInterstitialAd(): " + adUnitId);
        showAvailableInterstitialAd(onAdCloseAction);
    }

    public void showInterstitialAd(string adUnitId, Action<string>? onAdCloseAction, bool shouldShowAfterLoading)
    {
        if (!Initialized) return;
        var slot = isStaticAd(adUnitId) ? loadedStaticAd : loadedInterAd;
        if (slot is null)
        {
            AdBackends.Log(LogTag + "showInterstitialAd(): nothing loads " + adUnitId);
            HideInterstitialCover();
            return;
        }
        slot.ShowInterstitialAd(onAdCloseAction, shouldShowAfterLoading);
    }

    public void showAvailableInterstitialAd(Action<string>? onInterstitialAdClose)
    {
        if (!Initialized) return;
        if (loadedInterAd is { } inter && inter.IsInterstitialAdLoaded()) inter.ShowInterstitialAd(onInterstitialAdClose);
        else showStaticInterstitialAd(onInterstitialAdClose);
    }

    public void showStaticInterstitialAd(Action<string>? onAdCloseAction)
    {
        if (!Initialized) return;
        if (loadedStaticAd is { } s && s.IsInterstitialAdLoaded()) s.ShowInterstitialAd(onAdCloseAction);
        else LoadStaticInterstitialAd();
    }

    public bool IsInterstitialAdAvailable(string adUnitId, bool checkAnyInterstitialAdAvailable)
    {
        if (!Initialized) return false;
        if (loadedInterAd is { } inter && inter.IsInterstitialAdLoaded()) return true;
        return checkAnyInterstitialAdAvailable && IsStaticAdAvailable();
    }

    public bool IsStaticAdAvailable() => Initialized && loadedStaticAd is { } s && s.IsInterstitialAdLoaded();

    public bool isPreviousLoadedInterstitialAd() => loadedInterAd is { } inter && inter.IsInterstitialAdLoaded();

    public void DestroyInterstitialAd()
    {
        loadedInterAd?.DestroyInterstitialAd();
        loadedInterAd = null;
    }

    public void DestroyStaticInterstitialAd()
    {
        loadedStaticAd?.DestroyInterstitialAd();
        loadedStaticAd = null;
    }

    // ---- rewarded video ----

    /// <summary>Loads a rewarded video for the unit unless the slot already holds an available one or one on its way.</summary>
    public void LoadRewardedVideoAd(string adUnitId)
    {
        if (!Initialized) return;
        if (loadedRewardedAd is { } current)
        {
            if (current.IsRewardedVideoAdAvailable() || current.IsRewardedVideoAdLoading()) return;
            current.DestroyRewardedVideoAd();
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            AdBackends.Log(LogTag + "LoadRewardedAd(): the ad unit id may not be empty");
            return;
        }
        loadedRewardedAd = new RewardedAdManager(World, adUnitId);
        loadedRewardedAd.CreateRewardedVd(adUnitId, -1, null);
    }

    /// <summary>
    /// As <see cref="LoadRewardedVideoAd(string)"/>, with <paramref name="adStatus"/> run at the load's answer. An
    /// available ad or a load on its way takes <paramref name="adStatus"/> over, so the caller's cover comes down
    /// with whatever happens to it; with nothing to load, <paramref name="adStatus"/> runs at once.
    /// </summary>
    public void LoadRewardedVideoAd(string adUnitId, Action? adStatus)
    {
        if (!Initialized)
        {
            adStatus?.Invoke();
            return;
        }
        if (loadedRewardedAd is { } current)
        {
            if (current.IsRewardedVideoAdAvailable() || current.IsRewardedVideoAdLoading())
            {
                AdBackends.Log("AdmobMediationWrapper: LoadRewardedAd(): Ad is already loaded, not loading again");
                if (adStatus is not null) current.OnRewardedAdStatusChange = adStatus;
                return;
            }
            current.DestroyRewardedVideoAd();
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            AdBackends.Log(LogTag + "LoadRewardedAd(): the ad unit id may not be empty");
            adStatus?.Invoke();
            return;
        }
        loadedRewardedAd = new RewardedAdManager(World, adUnitId);
        loadedRewardedAd.CreateRewardedVd(adUnitId, -1, adStatus);
    }

    public void ShowRewardedVideoAfterLoading(string adUnitId, Action<string, bool>? onRewardedAdCloseAction)
    {
        if (!Initialized) return;
        loadedRewardedAd?.ShowRewardedVideoAd(onRewardedAdCloseAction, true);
    }

    public void ShowRewardedVideo(string adUnitId, Action<string, bool>? onRewardedAdCloseAction)
    {
        if (!Initialized) return;
        loadedRewardedAd?.ShowRewardedVideoAd(onRewardedAdCloseAction);
    }

    /// <summary>The slot's availability; with an empty slot it starts a load and answers false.</summary>
    public bool IsRewardedVideoAdAvailable(string adUnitId)
    {
        if (!Initialized) return false;
        if (loadedRewardedAd is { } current) return current.IsRewardedVideoAdAvailable();
        LoadRewardedVideoAd(adUnitId);
        return false;
    }

    public bool IsRewardedVideoAdAvailablewithoutload(string adUnitId) =>
        Initialized && loadedRewardedAd is { } current && current.IsRewardedVideoAdAvailable();

    public bool isPreviouslyRewardedVideoAvaiable() => loadedRewardedAd is { } current && current.IsRewardedVideoAdAvailable();

    public void DestroyRewardedVideoAd()
    {
        loadedRewardedAd?.DestroyRewardedVideoAd();
        loadedRewardedAd = null;
    }

    // ---- rewarded interstitial ----

    public void LoadRewardedInterstitialAd(string adUnitId)
    {
        if (!Initialized) return;
        if (loadedRewardedInterAd is { } current)
        {
            if (current.IsRewardedInterAdAvailable() || current.IsRewardedInterAdLoading()) return;
            current.DestroyRewardedInterAd();
        }
        if (string.IsNullOrEmpty(adUnitId))
        {
            AdBackends.Log(LogTag + "LoadRewardedInterstitialAd(): the ad unit id may not be empty");
            return;
        }
        loadedRewardedInterAd = new RewardedInterAdManager(World, adUnitId);
        loadedRewardedInterAd.LoadRewardedInterAd(adUnitId, -1, null);
    }

    public void ShowRewardedInterAd(string rewardedInterAdUnit, Action<string, Reward, bool>? onRewardedInterCloseAction)
    {
        if (!Initialized) return;
        loadedRewardedInterAd?.ShowRewardedInterAd(onRewardedInterCloseAction);
    }

    public bool isRewadedInterAdAvailable() => Initialized && loadedRewardedInterAd is { } current && current.IsRewardedInterAdAvailable();

    public void DestroyRewardedInterAd()
    {
        loadedRewardedInterAd?.DestroyRewardedInterAd();
        loadedRewardedInterAd = null;
    }
}
