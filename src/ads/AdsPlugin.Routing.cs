using BuildSite.Platform;

namespace BuildSite.Game;

// Banners, rectangles, rewarded videos and rewarded interstitials: each routed to the chosen network, with the
// AdMob fallbacks and the loading covers.
public sealed partial class AdsPlugin
{
    private Routine? _rewardedCoverTimer;

    // ---- banner ----

    public void LoadAdaptiveBannereAd()
    {
        DebugLog.Log("AdsPlugin: LoadAdaptiveBannereAd");
        switch (MediationSettings.MediationForBanner)
        {
            case AdsMediationType.Admob:
                Decisions.Record(AdFormat.Banner, null, AdsMediationType.Admob, AdOutcome.Shown, "load");
                AdmobLoadBanner();
                break;
            case AdsMediationType.Max:
                if (MaxSdkInitialized)
                {
                    Decisions.Record(AdFormat.Banner, null, AdsMediationType.Max, AdOutcome.Shown, "load");
                    MaxCreateBanner(AdmobDestroyBanner, () => BannerFallback("MAX banner failed to load", AdmobLoadBanner));
                }
                else if (MediationSettings.adsPluginInitialized)
                {
                    BannerFallback("MAX SDK not initialised", AdmobLoadBanner);
                }
                else Decisions.Record(AdFormat.Banner, null, AdsMediationType.Max, AdOutcome.Dropped, "SDK not initialised (both)");
                break;
            default:
                Decisions.Record(AdFormat.Banner, null, null, AdOutcome.Dropped, "banners switched off remotely");
                break;
        }
    }

    /// <summary>The position is not used: this behaves as <see cref="ShowBannerAd"/>.</summary>
    public void LoadAdaptiveBannereAd(AdPosition position) => ShowBannerAd();

    public void ShowBannerAd()
    {
        DebugLog.Log("AdsPlugin: ShowBannerAd()");
        switch (MediationSettings.MediationForBanner)
        {
            case AdsMediationType.Admob:
                Decisions.Record(AdFormat.Banner, null, AdsMediationType.Admob, AdOutcome.Shown, "show");
                AdmobShowBanner();
                break;
            case AdsMediationType.Max:
                AdmobHideBanner();
                if (MaxSdkInitialized)
                {
                    Decisions.Record(AdFormat.Banner, null, AdsMediationType.Max, AdOutcome.Shown, "show");
                    MaxCreateBanner(AdmobHideBanner, () => BannerFallback("MAX banner failed to load", AdmobShowBanner));
                }
                else if (MediationSettings.adsPluginInitialized)
                {
                    BannerFallback("MAX SDK not initialised", AdmobShowBanner);
                }
                else Decisions.Record(AdFormat.Banner, null, AdsMediationType.Max, AdOutcome.Dropped, "SDK not initialised (both)");
                break;
            default:
                Decisions.Record(AdFormat.Banner, null, null, AdOutcome.Dropped, "banners switched off remotely");
                break;
        }
    }

    private void BannerFallback(string why, Action admob)
    {
        Decisions.Record(AdFormat.Banner, null, AdsMediationType.Admob, AdOutcome.Fallback, why);
        admob();
    }

    public void HideBannerAd()
    {
        AdmobHideBanner();
        MaxHideBanner();
        DebugLog.Log("AdsPlugin: HideBannerAd()");
    }

    public void DestroyBannerAd()
    {
        AdmobDestroyBanner();
        MaxDestroyBanner();
    }

    // ---- rectangle ----

    public void LoadRectangleAd()
    {
        DebugLog.Log("AdsPlugin: LoadRectangleAd");
        switch (MediationSettings.MediationForRect)
        {
            case AdsMediationType.Admob:
                Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Admob, AdOutcome.Shown, "load");
                AdmobShowRect();
                break;
            case AdsMediationType.Max:
                if (MaxSdkInitialized)
                {
                    Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Max, AdOutcome.Shown, "load");
                    MaxCreateRect(() => { AdmobDestroyRect(); MaxShowRect(); }, () => RectFallback("MAX rectangle failed to load"));
                }
                else if (MediationSettings.adsPluginInitialized) RectFallback("MAX SDK not initialised");
                else Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Max, AdOutcome.Dropped, "SDK not initialised (both)");
                break;
            default:
                Decisions.Record(AdFormat.Rectangle, null, null, AdOutcome.Dropped, "rectangles switched off remotely");
                break;
        }
    }

    public void ShowRectAd()
    {
        DebugLog.Log("AdsPlugin: ShowRectAd()");
        switch (MediationSettings.MediationForRect)
        {
            case AdsMediationType.Admob:
                Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Admob, AdOutcome.Shown, "show");
                AdmobShowRect();
                break;
            case AdsMediationType.Max:
                AdmobHideRect();
                if (MaxSdkInitialized)
                {
                    Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Max, AdOutcome.Shown, "show");
                    MaxCreateRect(AdmobHideRect, () => RectFallback("MAX rectangle failed to load"));
                }
                else if (MediationSettings.adsPluginInitialized) RectFallback("MAX SDK not initialised");
                else Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Max, AdOutcome.Dropped, "SDK not initialised (both)");
                break;
            default:
                Decisions.Record(AdFormat.Rectangle, null, null, AdOutcome.Dropped, "rectangles switched off remotely");
                break;
        }
    }

    private void RectFallback(string why)
    {
        Decisions.Record(AdFormat.Rectangle, null, AdsMediationType.Admob, AdOutcome.Fallback, why);
        AdmobLoadRect();
    }

    public void HideRectAd()
    {
        DebugLog.Log("AdsPlugin: HideRectAd()");
        AdmobHideRect();
        MaxHideRect();
    }

    public void DestroyRectAd()
    {
        AdmobDestroyRect();
        MaxDestroyRect();
    }

    /// <summary>Shows the rectangle cover for a loading screen, then hides cover and rectangle.</summary>
    public void showRectAdLoadingScreen() => StartRoutine(RectAdLoadingSteps());

    private IEnumerator<Wait> RectAdLoadingSteps()
    {
        ShowCover(rectAdLoading);
        yield return Wait.Seconds(0.5);
        if (JSON_RemoteSettings.shouldDelayforRectAds)
            yield return Wait.Seconds(Math.Clamp(JSON_RemoteSettings.waittimeforrectads, 0, JSON_RemoteSettings.MaxRemoteWaitSeconds));
        HideCover(rectAdLoading);
        HideRectAd();
    }

    public void ChangeGamePlayOrientation(ScreenOrientation orientation, AdPosition bannerPosition, AdPosition rectPosition)
    {
        DebugLog.Log("AdsPlugin: ChangeGameOrientation()");
        if (orientation == MediationSettings.appOrientation) return;
        AdmobChangeOrientation(orientation, bannerPosition, rectPosition);
    }

    // ---- rewarded video ----

    public void LoadRewardedVideoAd()
    {
        DebugLog.Log("AdsPlugin: LoadRewardedAd(): CalledForAdUnit");
        switch (MediationSettings.MediationForRewardedVideo)
        {
            case AdsMediationType.Admob:
                AdmobLoadRewarded(Ids.rewardedVideoSTDId, null);
                break;
            case AdsMediationType.Max:
                if (MaxSdkInitialized) MaxLoadRewarded(() => AdmobLoadRewarded(Ids.rewardedVideoId, null));
                else if (MediationSettings.adsPluginInitialized && FailOvers.enableRewardedFailOverLogic)
                    AdmobLoadRewarded(Ids.rewardedVideoId, null);
                break;
        }
    }

    public bool IsRewardedVideoAdAvailable(string adUnitId)
    {
        switch (MediationSettings.MediationForRewardedVideo)
        {
            case AdsMediationType.Max:
                if (MaxSdkInitialized && MaxRewardedReady) return true;
                if (MediationSettings.adsPluginInitialized && FailOvers.enableRewardedFailOverLogic) return AdmobRewardedAvailable(adUnitId);
                return false;
            case AdsMediationType.Admob:
                return AdmobRewardedAvailable(adUnitId);
            default:
                return false;
        }
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="close"/> gets the unit id and whether the reward was earned,
    /// exactly as the network reports it: a video closed early hands false on.
    /// </summary>
    public void ShowRewardedVideo(Action<string, bool> close)
    {
        DebugLog.Log("AdsPlugin: ShowRewardedAd(): Show Called For AdUnit- ");
        switch (MediationSettings.MediationForRewardedVideo)
        {
            case AdsMediationType.Max:
                if (MaxSdkInitialized && MaxRewardedReady)
                {
                    Decisions.Record(AdFormat.Rewarded, null, AdsMediationType.Max, AdOutcome.Shown, "");
                    MaxShowRewarded(close, () => AdmobRewardedFallback(close));
                }
                else if (!MediationSettings.adsPluginInitialized || !FailOvers.enableRewardedFailOverLogic)
                {
                    Decisions.Record(AdFormat.Rewarded, null, AdsMediationType.Max, AdOutcome.Dropped,
                        !MediationSettings.adsPluginInitialized ? "not loaded on MAX; SDK not initialised (AdMob)" : "not loaded on MAX; fail-over off");
                }
                else
                {
                    Decisions.Record(AdFormat.Rewarded, null, AdsMediationType.Admob, AdOutcome.Fallback,
                        MaxSdkInitialized ? "not loaded on MAX" : "SDK not initialised (MAX)");
                    ShowAdmobRewardedUnderCover(Ids.rewardedVideoId, close);
                }
                break;
            case AdsMediationType.Admob:
                Decisions.Record(AdFormat.Rewarded, null, AdsMediationType.Admob, AdOutcome.Shown, "");
                ShowAdmobRewardedUnderCover(Ids.rewardedVideoSTDId, close);
                break;
            default:
                Decisions.Record(AdFormat.Rewarded, null, null, AdOutcome.Dropped, "rewarded videos switched off remotely");
                break;
        }
    }

    private void AdmobRewardedFallback(Action<string, bool> close)
    {
        DebugLog.Log("AdsPlugin: ShowRewardedVideo: MaxAdsPlugin.ShowFailed_MovetoBackfill");
        Decisions.Record(AdFormat.Rewarded, null, AdsMediationType.Admob, AdOutcome.Fallback, "MAX could not show it");
        ShowAdmobRewardedUnderCover(Ids.rewardedVideoId, close);
    }

    private void ShowAdmobRewardedUnderCover(string unit, Action<string, bool> close)
    {
        ShowRewardedCover();
        // The cover comes down on every outcome: the load's status, the ad's close, or the timeout.
        AdmobLoadRewarded(unit, HideRewardedCover);
        AdmobShowRewardedAfterLoading(unit, (id, earned) =>
        {
            HideRewardedCover();
            close(id, earned);
        });
    }

    private void ShowRewardedCover()
    {
        if (RewardedVideoAdLoadingScreen is null) return;
        ShowCover(RewardedVideoAdLoadingScreen);
        if (_rewardedCoverTimer is not null) StopRoutine(_rewardedCoverTimer);
        _rewardedCoverTimer = StartRoutine(CoverTimeout(RewardedVideoAdLoadingScreen, AdFormat.Rewarded));
    }

    /// <summary>
    /// Takes a cover down after <see cref="rewardedCoverTimeout"/> real seconds if nothing else has: a network that
    /// never answers must not leave the game under a loading screen.
    /// </summary>
    private IEnumerator<Wait> CoverTimeout(SceneObject cover, AdFormat format)
    {
        yield return Wait.RealSeconds(rewardedCoverTimeout);
        if (!cover.IsDestroyed && cover.ActiveSelf)
        {
            Decisions.Record(format, null, null, AdOutcome.Failed, $"no answer from the network in {rewardedCoverTimeout} s; cover taken down");
            HideCover(cover);
        }
    }

    /// <summary>Takes the rewarded cover down (the back-ends call it on every load outcome).</summary>
    public void HideRewardedCover()
    {
        HideCover(RewardedVideoAdLoadingScreen);
        if (_rewardedCoverTimer is not null)
        {
            StopRoutine(_rewardedCoverTimer);
            _rewardedCoverTimer = null;
        }
    }

    /// <summary>A rewarded video during gameplay: the countdown is pushed back after it, then the caller hears.</summary>
    public void ShowRewardedDuringGameplay(Action<string, bool> close)
    {
        rewardVideoRewardMethod = close;
        ShowRewardedVideo(RewardedCloseDusingGamePlay);
    }

    public void RewardedCloseDusingGamePlay(string adUnitId, bool earned)
    {
        _hasWatchedRewarded = true;
        var after = Gameplay.InterAdTimeInGamePlayAfterRewarded;
        if (_GpAdTimerCounter < after) _GpAdTimerCounter = after;
        rewardVideoRewardMethod?.Invoke(adUnitId, earned);
    }

    // ---- rewarded interstitial (AdMob only) ----

    public void LoadRewardedInterstitialAd(string unit) => AdmobLoadRewardedInterstitial(unit);

    public void ShowRewardedInterAd(string unit, Action<string, Reward?, bool> callback)
    {
        DebugLog.Log("AdsPlugin: ShowRewardedInterstitialAd(): CalledForAdUnit- " + unit);
        Decisions.Record(AdFormat.RewardedInterstitial, null, AdsMediationType.Admob,
            AdmobExists ? AdOutcome.Shown : AdOutcome.Dropped, AdmobExists ? "" : "no AdMob wrapper");
        AdmobShowRewardedInterstitial(unit, callback);
    }

    public bool isRewadedInterAdAvailable() => AdmobRewardedInterstitialAvailable();
}
