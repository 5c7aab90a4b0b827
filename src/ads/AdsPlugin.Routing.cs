using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

// Banners, rectangles, rewarded videos and rewarded interstitials: each routed to the chosen network, with the
// AdMob fallbacks and the loading covers.
public sealed partial class AdsPlugin
{
    private Routine? _rewardedCoverTimer;

    // ---- the route ----

    /// <summary>
    /// Where an ad of <paramref name="format"/> goes now (<see cref="AdRoute.Decide"/>). With
    /// <paramref name="needReady"/> MAX serves only when it has the ad ready (a show or an availability check);
    /// a load needs only its SDK started.
    /// </summary>
    private AdRoute Route(AdFormat format, bool needReady = false)
    {
        var maxStarted = MaxSdkInitialized;
        var maxReady = !needReady || (maxStarted && MaxReady(format));
        // An app-open ad goes to AdMob whenever MAX can't take it: AdMob's own manager answers for its state.
        var admobTakesIt = format == AdFormat.AppOpen || MediationSettings.adsPluginInitialized;
        return AdRoute.Decide(format, AdRoute.Chosen(format), maxStarted, maxReady, admobTakesIt, FailOverAllowed(format));
    }

    /// <summary>The route of one request, written to the decision log; <paramref name="served"/> is the reason a served ad is logged with.</summary>
    private AdRoute RouteAndRecord(AdFormat format, AdsPlacement? placement, string served, bool needReady = false)
    {
        var route = Route(format, needReady);
        var outcome = route.Kind switch
        {
            RouteKind.Serve => AdOutcome.Shown,
            RouteKind.Fallback => AdOutcome.Fallback,
            _ => AdOutcome.Dropped,
        };
        Decisions.Record(format, placement, route.Network, outcome, route.Kind == RouteKind.Serve ? served : route.Reason);
        return route;
    }

    private static bool MaxReady(AdFormat format) => format switch
    {
        AdFormat.Rewarded => MaxRewardedReady,
        AdFormat.Interstitial => MaxInterstitialReady,
        _ => true,
    };

    // Banners, rectangles and app-open ads fall back to AdMob whenever it is started; the full-screen formats
    // only where the remote fail-over switch allows.
    private bool FailOverAllowed(AdFormat format) => format switch
    {
        AdFormat.Rewarded => FailOvers.enableRewardedFailOverLogic,
        AdFormat.Interstitial => FailOvers.enableInterstitialFailOverLogic,
        _ => true,
    };

    // ---- banner ----

    public void LoadAdaptiveBannereAd()
    {
        DebugLog.Log("AdsPlugin: LoadAdaptiveBannereAd");
        var route = RouteAndRecord(AdFormat.Banner, null, "load");
        if (route.OnMax) MaxCreateBanner(AdmobDestroyBanner, () => BannerFallback("MAX banner failed to load", AdmobLoadBanner));
        else if (route.Serves) AdmobLoadBanner();
    }

    /// <summary>The position is not used: this behaves as <see cref="ShowBannerAd"/>.</summary>
    public void LoadAdaptiveBannereAd(AdPosition position) => ShowBannerAd();

    public void ShowBannerAd()
    {
        DebugLog.Log("AdsPlugin: ShowBannerAd()");
        if (AdRoute.AdmobIsFallback(AdFormat.Banner)) AdmobHideBanner();
        var route = RouteAndRecord(AdFormat.Banner, null, "show");
        if (route.OnMax) MaxCreateBanner(AdmobHideBanner, () => BannerFallback("MAX banner failed to load", AdmobShowBanner));
        else if (route.Serves) AdmobShowBanner();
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
        var route = RouteAndRecord(AdFormat.Rectangle, null, "load");
        if (route.OnMax) MaxCreateRect(() => { AdmobDestroyRect(); MaxShowRect(); }, () => RectFallback("MAX rectangle failed to load"));
        else if (route.Kind == RouteKind.Fallback) AdmobLoadRect();
        else if (route.Serves) AdmobShowRect();
    }

    public void ShowRectAd()
    {
        DebugLog.Log("AdsPlugin: ShowRectAd()");
        if (AdRoute.AdmobIsFallback(AdFormat.Rectangle)) AdmobHideRect();
        var route = RouteAndRecord(AdFormat.Rectangle, null, "show");
        if (route.OnMax) MaxCreateRect(AdmobHideRect, () => RectFallback("MAX rectangle failed to load"));
        else if (route.Kind == RouteKind.Fallback) AdmobLoadRect();
        else if (route.Serves) AdmobShowRect();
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
        // The wait is bounded where a remote update brings it (RemoteSettingsUpdate.Parse).
        if (JSON_RemoteSettings.shouldDelayforRectAds) yield return Wait.Seconds(JSON_RemoteSettings.waittimeforrectads);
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

    // AdMob's rewarded unit: its own as the chosen network, the fallback one behind MAX.
    private string AdmobRewardedUnit => AdRoute.AdmobIsFallback(AdFormat.Rewarded) ? Ids.rewardedVideoId : Ids.rewardedVideoSTDId;

    public void LoadRewardedVideoAd()
    {
        DebugLog.Log("AdsPlugin: LoadRewardedAd(): CalledForAdUnit");
        var route = Route(AdFormat.Rewarded);
        if (route.OnMax) MaxLoadRewarded(() => AdmobLoadRewarded(Ids.rewardedVideoId, null));
        else if (route.Serves) AdmobLoadRewarded(AdmobRewardedUnit, null);
    }

    public bool IsRewardedVideoAdAvailable(string adUnitId)
    {
        var route = Route(AdFormat.Rewarded, needReady: true);
        return route.OnMax || (route.Serves && AdmobRewardedAvailable(adUnitId));
    }

    /// <summary>
    /// Shows a rewarded video. <paramref name="close"/> gets the unit id and whether the reward was earned,
    /// exactly as the network reports it: a video closed early hands false on.
    /// </summary>
    public void ShowRewardedVideo(Action<string, bool> close)
    {
        DebugLog.Log("AdsPlugin: ShowRewardedAd(): Show Called For AdUnit- ");
        var route = RouteAndRecord(AdFormat.Rewarded, null, "", needReady: true);
        if (route.OnMax) MaxShowRewarded(close, () => AdmobRewardedFallback(close));
        else if (route.Serves) ShowAdmobRewardedUnderCover(AdmobRewardedUnit, close);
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
