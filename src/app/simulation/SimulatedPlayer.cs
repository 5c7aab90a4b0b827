using BuildSite.Game;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.App.Simulation;

/// <summary>
/// A player for the ad-policy simulator: goes through the menus, plays levels and watches ads the way the screens
/// ask the orchestrator for them, with times drawn from the run's seed, and no level content or physics. Every ad
/// it meets is watched and closed as a player would: interstitials to their end, rewarded videos mostly to the
/// reward and sometimes closed early. It keeps the session's figures.
/// </summary>
public sealed class SimulatedPlayer : Component
{
    private SandboxAds? _ads;
    private GameRandom _random = null!;
    private double? _lastInterstitial;
    private long _decisionsSeen;
    private bool _closeRewardedEarly;
    private double _closeRewardedAt;

    public SessionFigures Figures { get; } = new();
    public bool Done { get; private set; }

    protected override void OnFirstFrame()
    {
        _random = World.Random;
        StartRoutine(Session());
    }

    /// <summary>Called by the session each frame: watches what is on screen and closes ads when a player would.</summary>
    public void Watch(SandboxAds ads, float realSeconds)
    {
        if (_ads is null)
        {
            _ads = ads;
            ads.Presented += OnPresented;
            ads.Dismissed += OnDismissed;
        }
        var banners = ads.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            if (!banners[i].IsVisible || banners[i].Format != "Banner") continue;
            Figures.BannerSeconds += realSeconds;
            break;
        }
        if (ads.Current is { IsOpen: true } ad) CloseWhenDone(ad);
        CountDecisions();
    }

    private void CloseWhenDone(ShownAd ad)
    {
        if (ad.OffersReward)
        {
            if (_closeRewardedEarly ? ad.Watched >= _closeRewardedAt : ad.RewardEarned || ad.Finished) ad.Close();
        }
        else if (ad.Finished) ad.Close();
    }

    private void OnPresented(ShownAd ad)
    {
        var now = Clock.RealTime;
        switch (ad.Format)
        {
            case "Interstitial":
                Figures.Interstitials++;
                if (_lastInterstitial is { } last) Figures.InterstitialGaps.Add(now - last);
                _lastInterstitial = now;
                break;
            case "Rewarded":
            case "Rewarded Interstitial":
                Figures.Rewarded++;
                _closeRewardedEarly = _random.Range(0f, 1f) < 0.12f;
                _closeRewardedAt = _random.Range(1.0, Math.Max(1.5, ad.RewardTime - 0.5));
                break;
            case "App Open":
                Figures.AppOpen++;
                break;
        }
    }

    private void OnDismissed(ShownAd ad)
    {
        if (ad.OffersReward && ad.RewardEarned) Figures.RewardedEarned++;
    }

    private void CountDecisions()
    {
        if (AdsPlugin.Instance is not { } plugin) return;
        var decisions = plugin.Decisions;
        var fresh = (int)Math.Min(decisions.Version - _decisionsSeen, decisions.Count);
        _decisionsSeen = decisions.Version;
        for (var i = fresh - 1; i >= 0; i--)
        {
            var d = decisions.Newest(i);
            if (d.Format != AdFormat.Interstitial || d.Outcome == AdOutcome.Failed) continue;
            Figures.InterstitialRequests++;
            if (d.Outcome != AdOutcome.Dropped) continue;
            var rule = Rule(d.Reason);
            Figures.DroppedBy[rule] = Figures.DroppedBy.GetValueOrDefault(rule) + 1;
        }
    }

    /// <summary>The rule of a drop reason, without its numbers: "cool-down, 12 s left" is "cool-down".</summary>
    public static string Rule(string reason)
    {
        var cut = reason.IndexOfAny([',', '(']);
        var rule = (cut < 0 ? reason : reason[..cut]).Trim();
        return rule.Length == 0 ? "unnamed" : rule;
    }

    public void AddRevenue(long micros) => Figures.RevenueMicros += micros;

    private double Draw(double min, double max) => _random.Range(min, max);
    private bool Chance(double p) => _random.Range(0.0, 1.0) < p;
    private static Wait Seconds(double s) => Wait.RealSeconds((float)s);

    private static bool UiAdsAllowed => JSON_RemoteSettings.Live?.canShowUIAds() == true;
    private static bool ForcedAd => JSON_RemoteSettings.Live?.CanShowForceAd() == true;

    /// <summary>Waits while a full-screen ad is up, then a little more, as a player reads the screen again.</summary>
    private IEnumerator<Wait> AfterAnyAd()
    {
        yield return Wait.NextFrame;
        while (_ads?.Current is { IsOpen: true }) yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> Session()
    {
        var start = Clock.RealTime;
        var ads = AdsPlugin.Instance;
        if (ads is null)
        {
            Figures.Problem = "no ads orchestrator";
            Done = true;
            yield break;
        }
        var goesAway = Chance(0.25);
        var levels = _random.Range(2, 9);

        // Main menu, sometimes free coins for a video.
        yield return Seconds(Draw(3, 15));
        if (Chance(0.15))
        {
            ads.ShowRewardedVideo((_, _) => { });
            yield return Wait.For(AfterAnyAd());
        }
        if (UiAdsAllowed) ads.showInterstitialAd(false, AdsPlacement.MainMenuPlay);
        yield return Wait.For(AfterAnyAd());

        // Mode selection and level selection.
        yield return Seconds(Draw(2, 8));
        if (UiAdsAllowed && !ForcedAd) ads.showInterstitialAd(false, AdsPlacement.ModeSelection);
        yield return Wait.For(AfterAnyAd());
        yield return Seconds(Draw(2, 10));
        if (UiAdsAllowed || ForcedAd) ads.showInterstitialAd(true, AdsPlacement.LevelSelection);
        ads.ShowRectAd();
        ads.showRectAdLoadingScreen();
        yield return Wait.For(AfterAnyAd());

        for (var level = 0; level < levels; level++)
        {
            Figures.LevelsPlayed++;
            ads.HideRectAd();
            yield return Seconds(Draw(3, 6)); // reads the objective, presses OK
            ads.StartGamePlayTimeCounter();
            var playing = Draw(40, 180);
            var paused = Chance(0.3) ? Draw(0.2, 0.8) * playing : -1;
            var away = goesAway && level == levels / 2 ? Draw(0.2, 0.8) * playing : -1;
            var played = 0.0;
            while (played < playing)
            {
                if (_ads?.Current is { IsOpen: true })
                {
                    yield return Wait.NextFrame;
                    continue;
                }
                if (paused >= 0 && played >= paused)
                {
                    paused = -1;
                    ads.pauseGpAdTimer();
                    ads.LoadRectangleAd();
                    yield return Seconds(Draw(4, 30));
                    ads.ResumeGpAdTimer();
                    ads.HideRectAd();
                }
                if (away >= 0 && played >= away)
                {
                    away = -1;
                    World.SetPaused(true);
                    yield return Seconds(Draw(10, 120));
                    World.SetPaused(false);
                    World.SetFocus(true);
                    yield return Wait.For(AfterAnyAd());
                }
                yield return Seconds(1);
                played += 1;
            }
            var completed = !Chance(0.25);
            ads.EndGamePlay();
            yield return Seconds(3);

            // Result screen: the rectangle and the level-end interstitial, sometimes the doubled reward.
            ads.ShowRectAd();
            ads.ShowLevelCompleteFailInterstitialAd();
            yield return Wait.For(AfterAnyAd());
            if (completed && Chance(0.3))
            {
                ads.ShowRewardedVideo((_, _) => { });
                yield return Wait.For(AfterAnyAd());
            }
            yield return Seconds(Draw(3, 8));
            ads.showRectAdLoadingScreen();
        }
        Figures.SessionSeconds = Clock.RealTime - start;
        Done = true;
    }
}
