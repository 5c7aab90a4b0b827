using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Menus;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.App.Simulation;

/// <summary>
/// A player for the ad-policy simulator: goes through the menus, plays levels and watches ads the way the screens
/// ask the orchestrator for them, with times drawn from the session's seed, and no level content or physics. Every
/// ad it meets is watched and closed as a player would: interstitials to their end, rewarded videos mostly to the
/// reward and sometimes closed early. It reacts as its <see cref="PlayerModel"/> says: the closer together the
/// interstitials come, the likelier it ends the session at a level's end or passes a rewarded offer by. It keeps
/// the session's figures.
/// <para>
/// Its plan (how long it reads each screen, plays each level, how many levels it means to play) and its reactions
/// draw from two streams of their own seeded by the session, apart from the game's, so that the same seed under
/// another remote config makes the same plan and meets each choice with the same dice.
/// </para>
/// </summary>
public sealed class SimulatedPlayer : Component
{
    public PlayerModel model = new();
    public int seed;
    public bool keepTimeline;
    /// <summary>The sandbox networks' screen, whose ads the player watches.</summary>
    public SandboxAds? ads;

    private SandboxAds? _ads;
    private GameRandom _plan = null!;
    private GameRandom _dice = null!;
    private double _start;
    private readonly List<double> _interstitialStarts = new();
    private long _decisionsSeen;
    private Routine? _watching;
    private double _adSecondsInLevel;
    private bool _inLevel;

    public SessionFigures Figures { get; } = new();
    public bool Done { get; private set; }

    protected override void OnFirstFrame()
    {
        _plan = new GameRandom(unchecked(seed * 7919 + 101));
        _dice = new GameRandom(unchecked(seed * 7919 + 211));
        if (keepTimeline) Figures.Timeline = new();
        if (ads is not null)
        {
            _ads = ads;
            ads.Presented += OnPresented;
            ads.Dismissed += OnDismissed;
            // The launch app-open ad may be up already, shown as the scene came: the player watches it too.
            if (ads.Current is { IsOpen: true } up) OnPresented(up);
        }
        StartRoutine(Session());
    }

    /// <summary>Called by the session after each frame: what was on screen for the frame's time, and the orchestrator's new decisions.</summary>
    public void Watch(double realSeconds)
    {
        if (_ads is null) return;
        var banners = _ads.Banners;
        for (var i = 0; i < banners.Count; i++)
        {
            if (!banners[i].IsVisible || banners[i].Format != "Banner") continue;
            Figures.BannerSeconds += realSeconds;
            break;
        }
        CountDecisions();
    }

    private double Now => Clock.RealTime - _start;

    private void Note(string kind, string format, string? placement = null, string? detail = null) =>
        Figures.Timeline?.Add(new SessionEvent { At = Math.Round(Now, 3), Kind = kind, Format = format, Placement = placement, Detail = detail });

    private void OnPresented(ShownAd ad)
    {
        switch (ad.Format)
        {
            case "Interstitial":
                Figures.Interstitials++;
                if (_interstitialStarts.Count > 0) Figures.InterstitialGaps.Add(Clock.RealTime - _interstitialStarts[^1]);
                _interstitialStarts.Add(Clock.RealTime);
                break;
            case "Rewarded":
            case "Rewarded Interstitial":
                Figures.Rewarded++;
                break;
            case "App Open":
                Figures.AppOpen++;
                break;
        }
        Note("shown", ad.Format, detail: ad.OffersReward ? "rewarded" : null);
        if (IsDestroyed || !Object.ActiveInHierarchy) return;
        _watching = StartRoutine(WatchAd(ad));
    }

    /// <summary>Watches the ad to where the player closes it: an interstitial to its end, a rewarded one to its reward or, now and then, less.</summary>
    private IEnumerator<Wait> WatchAd(ShownAd ad)
    {
        var opened = Clock.RealTime;
        var closeAt = ad.Length;
        if (ad.OffersReward)
        {
            var early = _dice.Chance(model.CloseRewardedEarly);
            var at = _dice.Range(1.0, Math.Max(1.5, ad.RewardTime - 0.5));
            closeAt = early ? Math.Min(at, ad.Length) : Math.Min(ad.RewardTime, ad.Length);
        }
        // A network may take its ad off the screen itself (an ad destroyed while up): then there is nothing to close.
        while (OnScreen(ad) && ad.Watched < closeAt - 1e-6 && !ad.Finished)
            yield return Wait.RealSeconds(Math.Max(closeAt - ad.Watched, 1e-3));
        if (OnScreen(ad)) ad.Close();
        if (_inLevel) _adSecondsInLevel += Clock.RealTime - opened;
    }

    private bool OnScreen(ShownAd ad) => ad.IsOpen && ReferenceEquals(_ads?.Current, ad);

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
            if (d.Outcome == AdOutcome.Dropped) Note("dropped", d.Format.ToString(), d.Placement?.ToString(), Rule(d.Reason));
            else if (d.Outcome == AdOutcome.Failed) Note("failed", d.Format.ToString(), d.Placement?.ToString(), d.Reason);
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

    /// <summary>Real seconds between the last two interstitials; infinite before the second.</summary>
    private double LastGap => _interstitialStarts.Count < 2 ? double.PositiveInfinity : _interstitialStarts[^1] - _interstitialStarts[^2];

    private double Draw(double min, double max) => _plan.Range(min, max);
    private bool Chance(double p) => _plan.Chance(p);
    private static Wait Seconds(double s) => Wait.RealSeconds(s);

    private static bool UiAdsAllowed => JSON_RemoteSettings.Live?.canShowUIAds() == true;
    private static bool ForcedAd => JSON_RemoteSettings.Live?.CanShowForceAd() == true;

    /// <summary>A frame for the orchestrator to put an ad up, then the time the player spends on it.</summary>
    private IEnumerator<Wait> AfterAnyAd()
    {
        yield return Wait.NextFrame;
        while (_watching is { IsDone: false } watching) yield return Wait.For(watching);
    }

    /// <summary>Whether the player takes a rewarded offer: the dice are thrown whether or not they matter, so both configs of a comparison throw the same.</summary>
    private bool TakesRewardedOffer(string offer)
    {
        var passes = _dice.Chance(model.SkipRewardedByInterstitialGap.At(LastGap));
        if (!passes) return true;
        Figures.RewardedSkipped++;
        Note("player", "Rewarded", detail: "passed the " + offer + " by");
        return false;
    }

    /// <summary>Plays <paramref name="seconds"/> of the level; time behind a full-screen ad is not play, so it is made up after.</summary>
    private IEnumerator<Wait> Play(double seconds)
    {
        _adSecondsInLevel = 0;
        yield return Wait.Seconds(seconds);
        while (_watching is { IsDone: false } || _adSecondsInLevel > 0)
        {
            if (_watching is { IsDone: false } watching) yield return Wait.For(watching);
            var owed = _adSecondsInLevel;
            _adSecondsInLevel = 0;
            if (owed > 0) yield return Wait.Seconds(owed);
        }
    }

    private IEnumerator<Wait> Session()
    {
        _start = Clock.RealTime;
        var ads = AdsPlugin.Instance;
        if (ads is null)
        {
            Figures.Problem = "no ads orchestrator";
            Done = true;
            yield break;
        }
        var goesAway = Chance(0.25);
        var levels = _plan.Range(model.LevelsMin, model.LevelsMax + 1);
        Figures.LevelsWanted = levels;

        // Main menu, sometimes free coins for a video.
        yield return Seconds(Draw(3, 15));
        if (Chance(0.15) && TakesRewardedOffer("free coins"))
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
            _inLevel = true;
            var playing = Draw(40, 180);
            var paused = Chance(0.3) ? Draw(0.2, 0.8) * playing : -1;
            var away = goesAway && level == levels / 2 ? Draw(0.2, 0.8) * playing : -1;
            var breaks = new List<(double At, bool Away)>();
            if (paused >= 0) breaks.Add((paused, false));
            if (away >= 0) breaks.Add((away, true));
            breaks.Sort((a, b) => a.At.CompareTo(b.At));
            var played = 0.0;
            foreach (var (at, isAway) in breaks)
            {
                yield return Wait.For(Play(at - played));
                played = at;
                if (!isAway)
                {
                    ads.pauseGpAdTimer();
                    ads.LoadRectangleAd();
                    yield return Seconds(Draw(4, 30));
                    ads.ResumeGpAdTimer();
                    ads.HideRectAd();
                }
                else
                {
                    World.SetPaused(true);
                    yield return Seconds(Draw(10, 120));
                    World.SetPaused(false);
                    World.SetFocus(true);
                    yield return Wait.For(AfterAnyAd());
                }
            }
            yield return Wait.For(Play(playing - played));
            _inLevel = false;
            var completed = !Chance(0.25);
            ads.EndGamePlay();
            yield return Seconds(3);

            // Result screen: the rectangle and the level-end interstitial, sometimes the doubled reward.
            ads.ShowRectAd();
            ads.ShowLevelCompleteFailInterstitialAd();
            yield return Wait.For(AfterAnyAd());
            if (completed && Chance(0.3) && TakesRewardedOffer("doubled reward"))
            {
                ads.ShowRewardedVideo((_, _) => { });
                yield return Wait.For(AfterAnyAd());
            }
            yield return Seconds(Draw(3, 8));
            // Had enough of the ads? The dice are thrown at every level's end but the last, whatever the chance.
            if (level < levels - 1 && _dice.Chance(model.EndSessionByInterstitialGap.At(LastGap)))
            {
                Figures.EndedByAds = 1;
                Note("player", "Interstitial", detail: $"ended the session after level {level + 1} of {levels}");
                break;
            }
            ads.showRectAdLoadingScreen();
        }
        Figures.SessionSeconds = Clock.RealTime - _start;
        var perMinute = Figures.Interstitials / Math.Max(Figures.SessionSeconds / 60, 1e-9);
        Figures.ComesBack = _dice.Chance(model.ComeBackByInterstitialsPerMinute.At(perMinute)) ? 1 : 0;
        Done = true;
    }
}
