using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

// The interstitial policy: the restriction after an app-open ad, the cool-down and alternation policies, the
// routing to AdMob or MAX with the AdMob fallback, the in-level countdown and the gameplay ad screen.
public sealed partial class AdsPlugin
{
    public const string FirstSessionAdKey = "FirstSessionAd";
    public const string CountdownText = "Showing Ad in {0} ...";

    private static AdsRestriction Restriction => RemoteAdsSnapshot.Current.Restriction;
    // The record is bounded where it comes in (GameplayInterstitialSetting.Bounded): both intervals are above 0.
    private GameplayInterstitialSetting Gameplay => RemoteAdsSnapshot.Current.Gameplay;

    // ---- requests ----

    /// <summary>The history the interstitial rules look at, as the orchestrator holds it now.</summary>
    public InterstitialHistory InterstitialHistory
    {
        get => new(_uiInterstitialCoolTime, _uiAlternativeInterstitialCoolTime, MediationSettings.canShowAlternativeAds, MediationSettings.RestrictInterAdAfterOpenAd);
        private set
        {
            _uiInterstitialCoolTime = value.CoolDownEnds;
            _uiAlternativeInterstitialCoolTime = value.AlternateCoolDownEnds;
            MediationSettings.canShowAlternativeAds = value.TurnFree;
            MediationSettings.RestrictInterAdAfterOpenAd = value.AfterAppOpen;
        }
    }

    /// <summary>Asks for an interstitial; the policy (<see cref="InterstitialPolicy.Decide"/>) decides whether it becomes an ad.</summary>
    public void showInterstitialAd(bool isGameplay, AdsPlacement placement)
    {
        var history = InterstitialHistory;
        var restriction = Restriction;
        var decision = InterstitialPolicy.Decide(history, Now, restriction, isGameplay, () => IsInterstitialAdAvailable(true));
        if (!decision.AfterAppOpen) _isLastAdGamePlay = isGameplay;
        switch (decision.Verdict)
        {
            case InterstitialVerdict.Show:
                ShowAdmobOrMaxInterstitial(placement);
                break;
            case InterstitialVerdict.Drop:
                Decisions.Record(AdFormat.Interstitial, placement, null, AdOutcome.Dropped, decision.Reason);
                break;
            case InterstitialVerdict.NotLoaded:
                RecordNotLoaded(placement);
                LoadInterstitialAd();
                break;
        }
        // The request changes the turn and the app-open restriction only; the cool-downs move when an ad closes,
        // which a show above may already have done.
        if (decision.Next.TurnFree != history.TurnFree) MediationSettings.canShowAlternativeAds = decision.Next.TurnFree;
        if (decision.Next.AfterAppOpen != history.AfterAppOpen) MediationSettings.RestrictInterAdAfterOpenAd = decision.Next.AfterAppOpen;
    }

    private void RecordNotLoaded(AdsPlacement placement)
    {
        var chosen = AdRoute.Chosen(AdFormat.Interstitial);
        if (chosen is not (AdsMediationType.Admob or AdsMediationType.Max))
            Decisions.Record(AdFormat.Interstitial, placement, null, AdOutcome.Dropped, "interstitials switched off remotely");
        else
            Decisions.Record(AdFormat.Interstitial, placement, chosen, AdOutcome.Delayed, "not loaded; loading one");
    }

    // AdMob's interstitial unit: its own as the chosen network, the fallback one behind MAX.
    private string AdmobInterstitialUnit => AdRoute.AdmobIsFallback(AdFormat.Interstitial) ? Ids.interstitialId_VideoInterId : Ids.videoInterstitialSTDId;

    private void ShowAdmobOrMaxInterstitial(AdsPlacement placement)
    {
        var route = RouteAndRecord(AdFormat.Interstitial, placement, "", needReady: true);
        if (route.OnMax) MaxShowInterstitial(ResetInterAdCoolTime, placement, () => InterstitialFallback(placement, "MAX could not show it"));
        else if (route.Kind == RouteKind.Fallback) ShowFallbackInterstitial();
        else if (route.Serves) AdmobShowInterstitial(Ids.videoInterstitialSTDId, ResetInterAdCoolTime);
    }

    private void InterstitialFallback(AdsPlacement placement, string why)
    {
        Decisions.Record(AdFormat.Interstitial, placement, AdsMediationType.Admob, AdOutcome.Fallback, why);
        ShowFallbackInterstitial();
    }

    private void ShowFallbackInterstitial()
    {
        ShowCover(interstitialAdLoadingScreen);
        var unit = Ids.interstitialId_VideoInterId;
        AdmobLoadInterstitial(unit);
        AdmobShowInterstitialAfterLoading(unit, ResetInterAdCoolTime);
    }

    /// <summary>Whether an interstitial can be shown now on the chosen network (or its fallback).</summary>
    public bool IsInterstitialAdAvailable(bool checkAnyInterstitialAdAvailable)
    {
        var route = Route(AdFormat.Interstitial, needReady: true);
        if (route.OnMax) return true;
        if (!route.Serves) return false;
        return route.Kind == RouteKind.Fallback
            ? AdmobInterstitialAvailable(Ids.interstitialId_VideoInterId, true)
            : AdmobInterstitialAvailable(Ids.videoInterstitialSTDId, checkAnyInterstitialAdAvailable);
    }

    /// <summary>Preloads an interstitial on the chosen network.</summary>
    public void LoadInterstitialAd()
    {
        var route = Route(AdFormat.Interstitial);
        if (route.OnMax) MaxLoadInterstitial(() => AdmobLoadInterstitial(Ids.interstitialId_VideoInterId));
        else if (route.Serves) AdmobLoadInterstitial(AdmobInterstitialUnit);
    }

    /// <summary>Restarts both cool-downs; called when any interstitial or rewarded video closes. The argument is not used.</summary>
    public void ResetInterAdCoolTime(string abc)
    {
        InterstitialHistory = InterstitialPolicy.AfterClose(InterstitialHistory, Now, Restriction, JSON_RemoteSettings.InFirstFlowOfFirstSession);
    }

    /// <summary>Ends both cool-downs now.</summary>
    public void ResetInterstitialTimersToMustShowAd()
    {
        var now = Now;
        _uiInterstitialCoolTime = now;
        _uiAlternativeInterstitialCoolTime = now;
    }

    public void LoadStaticInterstitialAd() => AdmobLoadStaticInterstitial();

    public void showStaticInterstitialAd(Action<string> callback, AdsPlacement placement)
    {
        Decisions.Record(AdFormat.Interstitial, placement, AdsMediationType.Admob, AdOutcome.Shown, "static interstitial");
        AdmobShowStaticInterstitial(callback);
    }

    // ---- in-level countdown ----

    /// <summary>Starts the countdown to the next gameplay interstitial; called when the player confirms the objective.</summary>
    public void StartGamePlayTimeCounter()
    {
        _GpAdTimerCounter = Prefs.HasKey(FirstSessionAdKey) ? Gameplay.InterAdTimeInGamePlay : Gameplay.InterAdTimeInGamePlayFirstTime;
        StopRoutine(nameof(GamePlayTimeCounter));
        _hasWatchedRewarded = false;
        _counterState = counterState.start;
        StartRoutine(GamePlayTimeCounter());
        _hasWatchedInterstitialInGame = false;
        JSON_RemoteSettings.FirstUIFlowCompleted();
    }

    private IEnumerator<Wait> GamePlayTimeCounter()
    {
        while (true)
        {
            if (_GpAdTimerCounter <= 0)
            {
                if (_counterState == counterState.start) showTimeBaseAd();
                SetCountdownVisible(false);
                yield break;
            }
            yield return Wait.Seconds(1);
            switch (_counterState)
            {
                case counterState.stop:
                    _GpAdTimerCounter = 0;
                    break;
                case counterState.start:
                    _GpAdTimerCounter--;
                    if (_GpAdTimerCounter == 15 && !IsInterstitialAdAvailable(true)) LoadInterstitialAd();
                    if (_GpAdTimerCounter <= 3)
                    {
                        SetCountdownVisible(true);
                        if (AdsTimeText is not null) AdsTimeText.text = CountdownLabel(_GpAdTimerCounter);
                    }
                    DebugLog.LogFormat("_GpAdTimerCounter {0}", _GpAdTimerCounter);
                    break;
            }
        }
    }

    // The countdown shows 3, 2, 1 (and 0 for a frame): kept texts, so the countdown makes no garbage.
    private static readonly string[] CountdownLabels = [Label(0), Label(1), Label(2), Label(3)];
    private static string Label(int n) => string.Format(System.Globalization.CultureInfo.InvariantCulture, CountdownText, n);
    private static string CountdownLabel(int n) => n >= 0 && n < CountdownLabels.Length ? CountdownLabels[n] : Label(n);

    private void SetCountdownVisible(bool visible)
    {
        if (AdsTimeText?.Object is { IsDestroyed: false } o && o.ActiveSelf != visible) o.SetActive(visible);
    }

    private void showTimeBaseAd()
    {
        Prefs.SetInt(FirstSessionAdKey, 1);
        Prefs.Save();
        StartRoutine(showAdScreen());
    }

    private IEnumerator<Wait> showAdScreen()
    {
        SetCountdownVisible(false);
        ShowCover(LoadingAdsObjects);
        ShowCover(GameplayAdLoadingScreen);
        Clock.TimeScale = 0;
        _hasWatchedRewarded = false;
        showInterstitialAd(true, AdsPlacement.GamePlay);
        _hasWatchedInterstitialInGame = true;
        yield return Wait.RealSeconds(0.1);
        if (!IsInterstitialAdAvailable(true))
        {
            LoadInterstitialAd();
            yield return Wait.RealSeconds(3);
        }
        HideCover(GameplayAdLoadingScreen);
        _GpAdTimerCounter = Gameplay.InterAdTimeInGamePlay;
        Clock.TimeScale = 1;
        StartRoutine(GamePlayTimeCounter());
    }

    public void pauseGpAdTimer() => _counterState = counterState.pause;

    public void ResumeGpAdTimer()
    {
        _counterState = counterState.start;
        if (!IsInterstitialAdAvailable(true)) LoadInterstitialAd();
    }

    public void ResumeGamePlay() => ResumeGpAdTimer();

    /// <summary>Interstitial when the player leaves a paused level.</summary>
    public void PauseGamePlayInterstitial()
    {
        _counterState = counterState.pause;
        var since = Gameplay.InterAdTimeInGamePlay - _GpAdTimerCounter;
        var gap = Gameplay.InterAdTimeInGamePlayMinBetweenInters;
        if (since > gap && IsInterstitialAdAvailable(true))
        {
            showInterstitialAd(true, AdsPlacement.Pause);
            _hasWatchedRewarded = false;
            _hasWatchedInterstitialInGame = true;
        }
        else
        {
            Decisions.Record(AdFormat.Interstitial, AdsPlacement.Pause, null, AdOutcome.Dropped,
                since > gap ? "not loaded" : $"gameplay gap, {since} s since the last start (needs more than {gap})");
        }
    }

    /// <summary>Stops the countdown when the level ends.</summary>
    public void EndGamePlay()
    {
        StopRoutine(nameof(GamePlayTimeCounter));
        _counterState = counterState.stop;
        if (!IsInterstitialAdAvailable(true)) LoadInterstitialAd();
        SetCountdownVisible(false);
        Log.Info("inroutine complete:2");
    }

    /// <summary>Interstitial at the end of a level (completed or failed).</summary>
    public void ShowLevelCompleteFailInterstitialAd()
    {
        var interval = _hasWatchedRewarded ? Gameplay.InterAdTimeInGamePlayAfterRewarded : Gameplay.InterAdTimeInGamePlay;
        var since = interval - _GpAdTimerCounter;
        var gap = Gameplay.InterAdTimeInGamePlayMinBetweenInters;
        if (since > gap || !_hasWatchedInterstitialInGame) showInterstitialAd(true, AdsPlacement.Complete);
        else
        {
            Decisions.Record(AdFormat.Interstitial, AdsPlacement.Complete, null, AdOutcome.Dropped,
                $"gameplay gap, {since} s since the last gameplay ad (needs more than {gap})");
        }
    }
}
