/*
 * Plays the MAX ad network for the game: calls come in through IMaxSdk, and answers go back later
 * as events. Every load takes the same path: its outcome is drawn at the request, held on the
 * host's timeline for the drawn latency, then written to the view or slot and posted to the main
 * thread. Banner and MREC views live in two dictionaries by unit id, full-screen ads in slots by
 * format and unit. InitializeSdk has to finish first: until then view calls are ignored with a
 * warning, while full-screen loads and shows answer with an error event. Showing a full-screen ad
 * also needs the host's single screen place to be free.
 */
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// The sandbox MAX network. It holds at most one loaded ad per full-screen unit and answers ready checks from
/// that hold; banners and MRECs load when created and refresh while auto-refresh is on and they are on screen.
/// Events go through the main-thread queue, as the MAX plugin delivers them. Draws come from a seeded stream.
/// </summary>
internal sealed class SandboxMaxSdk : SandboxAdNetwork, IMaxSdk
{
    /// <summary>
    /// Keyed by unit id, with a null id stored as "". DestroyView does not touch this dictionary,
    /// so whoever destroys a view takes out its entry too.
    /// </summary>
    private readonly Dictionary<string, MaxAdView> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MaxAdView> _mrecs = new(StringComparer.Ordinal);
    /// <summary>
    /// The format is part of the key, so one unit id used for two formats has two separate holds.
    /// </summary>
    private readonly Dictionary<(SandboxAdFormat, string), MaxFullScreenSlot> _slots = new();
    private bool _initialized;
    /// <summary>
    /// True from the first InitializeSdk call until start-up ends, so a second call cannot schedule
    /// a second start.
    /// </summary>
    private bool _initializing;
    private IReadOnlyList<string> _initUnits = Array.Empty<string>();
    /// <summary>
    /// Goes up with each draw, refused loads included, so the creative numbers of loaded ads can
    /// have gaps.
    /// </summary>
    private long _creatives;

    public SandboxMaxSdk(SandboxAds host, AdNetworkSettings settings, GameRandom random)
        : base(host, settings, random)
    {
    }

    /// <summary>
    /// One event object serves all units of its format, and handlers tell them apart by the unit
    /// id. The objects live as long as the network, so handlers may be added before start-up and
    /// stay when a view is destroyed.
    /// </summary>
    public MaxAdViewEvents Banner { get; } = new();
    public MaxAdViewEvents MRec { get; } = new();
    public MaxFullScreenAdEvents Interstitial { get; } = new();
    public MaxRewardedAdEvents Rewarded { get; } = new();
    public MaxFullScreenAdEvents AppOpen { get; } = new();

    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    /// <summary>
    /// Callers change their state first and post second, so a handler that asks IsInterstitialReady
    /// or shows an ad at once sees the new state.
    /// </summary>
    private void Deliver(Action callback) => Host.World.MainThread.Post(callback);

    // ---- start-up ----

    public bool IsInitialized() => _initialized;

    /// <summary>
    /// Ids this network does not know only cost a warning here; the error event comes when such a
    /// unit is loaded.
    /// </summary>
    public void InitializeSdk(IReadOnlyList<string> adUnitIds)
    {
        if (_initialized || _initializing)
        {
            Log.Info($"sandbox {Name}: InitializeSdk called again; the network is already {(_initialized ? "initialised" : "starting")}");
            return;
        }
        _initializing = true;
        // Copied, because the list is read again when start-up ends and by the debugger, and the
        // caller may have changed its own by then.
        _initUnits = (adUnitIds ?? Array.Empty<string>()).ToArray();
        foreach (var u in _initUnits)
            if (!Settings.KnowsUnit(u)) Log.Warning($"sandbox {Name}: ad unit id \"{u}\" given at initialisation is not known to this network");
        // Leaves _initializing set and _initialized unset: later InitializeSdk calls turn back at
        // the check above, and view calls keep being ignored.
        if (Settings.InitNever)
        {
            Log.Info($"sandbox {Name}: initialising, and set never to finish");
            return;
        }
        Host.Schedule(Settings.InitDelay, () =>
        {
            _initialized = true;
            _initializing = false;
            var config = new MaxSdkConfiguration(true, "SB", _initUnits);
            Log.Info($"sandbox {Name}: initialised with {_initUnits.Count} ad units");
            Deliver(() => OnSdkInitializedEvent?.Invoke(config));
        });
    }

    /// <summary>
    /// Guards the view calls, which have no error event for this case. The full-screen calls do not
    /// use it, because they report SdkNotInitialized through their own events.
    /// </summary>
    private bool Ready(string operation)
    {
        if (_initialized) return true;
        Log.Warning($"sandbox {Name}: {operation} called before the SDK is initialized; ignored");
        return false;
    }

    /// <summary>
    /// Works before start-up too, since it only reads settings and flags. While open it holds the
    /// host's one full-screen place, so a full-screen show meanwhile fails with
    /// FullscreenAdAlreadyShowing.
    /// </summary>
    public void ShowMediationDebugger()
    {
        var lines = new List<string> { $"SDK initialised: {(_initialized ? "yes" : "no")}" };
        foreach (var u in _initUnits) lines.Add($"Ad unit {u}: {(Settings.KnowsUnit(u) ? "known" : "UNKNOWN")}");
        foreach (var (name, ready) in Settings.Adapters) lines.Add($"Network {name}: {(ready ? "ready" : "not ready")}");
        var screen = new ShownAd(Host, Name, "Mediation Debugger", "", null, 0, 0, lines, null, null, null);
        if (!Host.Present(screen)) Log.Warning($"sandbox {Name}: the mediation debugger cannot open over another full-screen ad");
    }

    // ---- banners and MRECs ----

    public void CreateBanner(string adUnitId, MaxBannerPosition position) =>
        CreateView(SandboxAdFormat.Banner, _banners, Banner, adUnitId, BannerAnchors.From(position), 320, 50);

    public void CreateMRec(string adUnitId, MaxAdViewPosition position) =>
        CreateView(SandboxAdFormat.MediumRectangle, _mrecs, MRec, adUnitId, BannerAnchors.From(position), 300, 250);

    private void CreateView(SandboxAdFormat format, Dictionary<string, MaxAdView> views, MaxAdViewEvents events,
        string adUnitId, BannerAnchor anchor, float w, float h)
    {
        if (!Ready("Create" + FormatCode(format))) return;
        var unit = adUnitId ?? "";
        // Creating a view again for the same unit replaces it, as creating a new native view would.
        if (views.Remove(unit, out var old)) DestroyView(old);
        // The banner needs its click callback and the view needs the banner, so the variable comes
        // first. The callback reads it only on a click, when it has been assigned.
        MaxAdView? view = null;
        var shown = new ShownBanner(Host, Name, FormatCode(format), unit, anchor, w, h, _ => Clicked(view!));
        view = new MaxAdView(format, unit, shown, events);
        // A new view starts hidden but loads at once. Its ad waits, impression unpaid, until
        // ShowView.
        shown.Hidden = true;
        views[unit] = view;
        Host.AddBanner(shown);
        LoadView(view);
    }

    private void Clicked(MaxAdView view)
    {
        // No ad has loaded yet when Info is null, and such a click raises nothing. After a failed
        // refresh Info still describes the earlier ad, so clicks go on reporting that one.
        if (view.Info is { } info) Deliver(() => view.Events.RaiseClicked(view.UnitId, info));
    }

    private void LoadView(MaxAdView view)
    {
        if (view.View.Destroyed || view.Loading) return;
        view.Loading = true;
        // A refresh timer remembers this number when it is set and loads only if it is unchanged
        // when due, that is, if no other load has begun since.
        var generation = ++view.Generation;
        var answer = Draw(view.Format, view.UnitId);
        Host.Schedule(answer.Latency, () =>
        {
            // The timeline cannot take work back, so a view destroyed or replaced during the
            // latency drops its answer here, without an event.
            if (view.View.Destroyed || generation != view.Generation) return;
            view.Loading = false;
            // A failure leaves Info and Loaded alone, so an ad from an earlier load stays in
            // place.
            if (answer.Error is { } error)
            {
                Log.Info($"sandbox {Name}: {FormatCode(view.Format)} load for \"{view.UnitId}\" failed: {error}");
                Deliver(() => view.Events.RaiseLoadFailed(view.UnitId, error));
            }
            else
            {
                view.Info = answer.Info;
                view.View.Loaded = true;
                view.View.AdSource = answer.Info!.NetworkName;
                // Revenue is paid once for each loaded ad: just below if the view is visible,
                // otherwise when ShowView finds this flag still set. It is set before that check
                // because ViewImpression clears it.
                view.ImpressionPending = true;
                Deliver(() => view.Events.RaiseLoaded(view.UnitId, answer.Info));
                if (view.View.IsVisible) ViewImpression(view);
            }
            // Reached after a failure as well, so an auto-refreshing view tries again after the
            // interval.
            ScheduleViewRefresh(view);
        });
    }

    /// <summary>
    /// Keeps at most one timer per view, and a refresh interval of zero or less means none. The
    /// interval runs from the answer, not the request: with a refresh of 30 and a latency of 1,
    /// loads start about 31 seconds apart.
    /// </summary>
    private void ScheduleViewRefresh(MaxAdView view)
    {
        var refresh = Settings.Format(view.Format).Refresh;
        if (!view.AutoRefresh || refresh <= 0 || view.RefreshPending) return;
        view.RefreshPending = true;
        var generation = view.Generation;
        Host.Schedule(refresh, () =>
        {
            // Cleared before any return, or the next answer could not set a new timer.
            view.RefreshPending = false;
            if (view.View.Destroyed || !view.AutoRefresh || generation != view.Generation) return;
            // A hidden view does not refresh; it catches up when shown.
            if (view.View.Hidden) { view.RefreshOnShow = true; return; }
            LoadView(view);
        });
    }

    private void ViewImpression(MaxAdView view)
    {
        view.ImpressionPending = false;
        // Info is set whenever ImpressionPending is. It is copied to a local so that a later load
        // cannot change what the posted event reports.
        var info = view.Info!;
        Deliver(() => view.Events.RaiseRevenuePaid(view.UnitId, info));
    }

    /// <summary>
    /// Returns null, with a warning already logged, before start-up or for a unit that was never
    /// created; callers then simply do nothing.
    /// </summary>
    private MaxAdView? Find(Dictionary<string, MaxAdView> views, string adUnitId, string operation)
    {
        if (!Ready(operation)) return null;
        if (views.TryGetValue(adUnitId ?? "", out var v)) return v;
        Log.Warning($"sandbox {Name}: {operation} for \"{adUnitId}\", which was never created; ignored");
        return null;
    }

    private void ShowView(MaxAdView? view)
    {
        if (view is null) return;
        // Has to come before the IsVisible check below, since a hidden view earns no impression.
        view.View.Hidden = false;
        if (view.RefreshOnShow)
        {
            view.RefreshOnShow = false;
            // The answer comes in a later turn of the timeline, so the check below still concerns
            // the ad loaded earlier; the new one pays its own impression on arrival.
            LoadView(view);
        }
        if (view.View.IsVisible && view.ImpressionPending) ViewImpression(view);
    }

    private static void HideView(MaxAdView? view)
    {
        if (view is not null) view.View.Hidden = true;
    }

    private void DestroyView(MaxAdView view)
    {
        // Loads and timers already scheduled still hold this view, and this flag is what makes
        // them stop.
        view.View.Destroyed = true;
        Host.RemoveBanner(view.View);
    }

    private void StartRefresh(MaxAdView? view)
    {
        if (view is null) return;
        view.AutoRefresh = true;
        // With a load in flight its answer sets the timer. If a timer from before a stop is still
        // pending, it is kept with its old due time.
        if (!view.Loading) ScheduleViewRefresh(view);
    }

    /// <summary>
    /// The pending timer is not removed; it finds the flag off when due and does nothing.
    /// </summary>
    private static void StopRefresh(MaxAdView? view)
    {
        if (view is not null) view.AutoRefresh = false;
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (Find(_banners, adUnitId, "SetBannerBackgroundColor") is { } v) v.View.Background = color;
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        if (Find(_banners, adUnitId, "SetBannerExtraParameter") is not { } v) return;
        v.Extras[key] = value;
        if (key == "adaptive_banner")
        {
            // Any value other than "true" in some casing, null included, restores the fixed 320 by
            // 50.
            var adaptive = string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
            var screen = Host.Screen;
            var widthDp = screen.Width / screen.ScaleFactor;
            // An adaptive MAX banner spans the screen; its height keeps the banner's shape within 50..90.
            v.View.WidthDp = adaptive ? widthDp : 320;
            // A screen 1080 wide at scale 3 is 360 dp, giving 56.25, rounded to 56; at 600 dp the
            // result of 94 is cut to 90. The size is set at this call only, not when the screen
            // changes.
            v.View.HeightDp = adaptive ? Math.Clamp(MathF.Round(widthDp * 50f / 320f), 50, 90) : 50;
        }
    }

    public void ShowBanner(string adUnitId) => ShowView(Find(_banners, adUnitId, "ShowBanner"));
    public void HideBanner(string adUnitId) => HideView(Find(_banners, adUnitId, "HideBanner"));
    public void LoadBanner(string adUnitId) { if (Find(_banners, adUnitId, "LoadBanner") is { } v) LoadView(v); }
    public void StartBannerAutoRefresh(string adUnitId) => StartRefresh(Find(_banners, adUnitId, "StartBannerAutoRefresh"));
    public void StopBannerAutoRefresh(string adUnitId) => StopRefresh(Find(_banners, adUnitId, "StopBannerAutoRefresh"));

    public void DestroyBanner(string adUnitId)
    {
        if (Find(_banners, adUnitId, "DestroyBanner") is not { } v) return;
        // Removed by the view's own id, because adUnitId may be null, which a dictionary refuses
        // as a key.
        _banners.Remove(v.UnitId);
        DestroyView(v);
    }

    public Rect GetBannerLayout(string adUnitId) => Layout(_banners, adUnitId);

    public Rect GetMRecLayout(string adUnitId) => Layout(_mrecs, adUnitId);

    // Asked every frame by the game's layout: no warning for a view that was never made.
    private static Rect Layout(Dictionary<string, MaxAdView> views, string adUnitId)
    {
        // An unknown unit gives an empty rectangle. A hidden view still gives its bounds, so a
        // layout cannot tell from this whether the banner shows.
        if (!views.TryGetValue(adUnitId ?? "", out var v) || v.View.Destroyed) return default;
        var (x, y, w, h) = v.View.Bounds;
        return new Rect(x, y, w, h);
    }

    public void ShowMRec(string adUnitId) => ShowView(Find(_mrecs, adUnitId, "ShowMRec"));
    public void HideMRec(string adUnitId) => HideView(Find(_mrecs, adUnitId, "HideMRec"));
    public void LoadMRec(string adUnitId) { if (Find(_mrecs, adUnitId, "LoadMRec") is { } v) LoadView(v); }
    public void StartMRecAutoRefresh(string adUnitId) => StartRefresh(Find(_mrecs, adUnitId, "StartMRecAutoRefresh"));
    public void StopMRecAutoRefresh(string adUnitId) => StopRefresh(Find(_mrecs, adUnitId, "StopMRecAutoRefresh"));

    public void DestroyMRec(string adUnitId)
    {
        if (Find(_mrecs, adUnitId, "DestroyMRec") is not { } v) return;
        _mrecs.Remove(v.UnitId);
        DestroyView(v);
    }

    // ---- full-screen formats ----

    public void LoadInterstitial(string adUnitId) => LoadFullScreen(SandboxAdFormat.Interstitial, Interstitial, adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady(SandboxAdFormat.Interstitial, adUnitId);
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullScreen(SandboxAdFormat.Interstitial, Interstitial, adUnitId, placement);

    public void LoadRewardedAd(string adUnitId) => LoadFullScreen(SandboxAdFormat.Rewarded, Rewarded, adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady(SandboxAdFormat.Rewarded, adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullScreen(SandboxAdFormat.Rewarded, Rewarded, adUnitId, placement);

    public void LoadAppOpenAd(string adUnitId) => LoadFullScreen(SandboxAdFormat.AppOpen, AppOpen, adUnitId);
    public bool IsAppOpenAdReady(string adUnitId) => IsReady(SandboxAdFormat.AppOpen, adUnitId);
    public void ShowAppOpenAd(string adUnitId, string? placement = null, string? customData = null) =>
        ShowFullScreen(SandboxAdFormat.AppOpen, AppOpen, adUnitId, placement);

    /// <summary>
    /// Slots are made on first use and stay. A load in flight writes to the slot object it
    /// captured, so replacing one here would lose that answer.
    /// </summary>
    private MaxFullScreenSlot Slot(SandboxAdFormat format, string unit)
    {
        if (!_slots.TryGetValue((format, unit), out var s)) _slots[(format, unit)] = s = new MaxFullScreenSlot();
        return s;
    }

    /// <summary>
    /// A call while the unit is loading or ready only logs and raises no event. An expired ad
    /// counts as not ready, so it is dropped and a new load starts.
    /// </summary>
    private void LoadFullScreen(SandboxAdFormat format, MaxFullScreenAdEvents events, string? adUnitId)
    {
        var unit = adUnitId ?? "";
        var slot = Slot(format, unit);
        if (slot.Loading)
        {
            Log.Info($"sandbox {Name}: {FormatCode(format)} \"{unit}\" is already loading");
            return;
        }
        if (IsReady(format, unit))
        {
            Log.Info($"sandbox {Name}: {FormatCode(format)} \"{unit}\" is already loaded");
            return;
        }
        slot.Loading = true;
        slot.Ready = null;
        var answer = Draw(format, unit);
        Host.Schedule(answer.Latency, () =>
        {
            slot.Loading = false;
            if (answer.Error is { } error)
            {
                Log.Info($"sandbox {Name}: {FormatCode(format)} load for \"{unit}\" failed: {error}");
                Deliver(() => events.RaiseLoadFailed(unit, error));
                return;
            }
            slot.Ready = answer.Info;
            // Expiry counts from the arrival: a load asked at 10 with latency 2 and expiry 3600 is
            // ready until 3612, and no longer at 3612 itself.
            slot.ExpiresAt = Host.Now + Settings.Format(format).Expiry;
            Deliver(() => events.RaiseLoaded(unit, answer.Info!));
        });
    }

    private bool IsReady(SandboxAdFormat format, string? adUnitId) =>
        _initialized && _slots.TryGetValue((format, adUnitId ?? ""), out var s) && s.Ready is not null && Host.Now < s.ExpiresAt;

    /// <summary>
    /// The first failing check names the error, and none of these three checks uses up the ad: one
    /// refused because another ad is showing can be shown later, until it expires.
    /// </summary>
    private void ShowFullScreen(SandboxAdFormat format, MaxFullScreenAdEvents events, string? adUnitId, string? placement)
    {
        var unit = adUnitId ?? "";
        // Stands in for the ad's details when a show fails before any ad was taken from the slot.
        var empty = new MaxAdInfo(unit, FormatCode(format), "", "", placement, "", 0);
        MaxErrorInfo? error = null;
        if (!_initialized) error = new MaxErrorInfo(MaxErrorCode.SdkNotInitialized, "The SDK is not initialized.");
        else if (!IsReady(format, unit)) error = new MaxErrorInfo(MaxErrorCode.FullscreenAdNotReady, "No ad is ready for this ad unit.");
        else if (Host.Current is not null) error = new MaxErrorInfo(MaxErrorCode.FullscreenAdAlreadyShowing, "Another full-screen ad is already showing.");

        MaxAdInfo? info = null;
        if (error is null)
        {
            var slot = Slot(format, unit);
            info = slot.Ready! with { Placement = placement };
            slot.Ready = null; // one load, one show
            // Drawn after the slot is emptied, so a failed display costs the ad and the game must
            // load again. The draw comes from the same stream as the loads, and only for a show
            // that passed the checks.
            if (Random.Chance(Settings.Format(format).ShowFailureRate))
                error = new MaxErrorInfo(MaxErrorCode.AdDisplayFailed, "The ad failed to display.");
        }
        if (error is not null)
        {
            Log.Info($"sandbox {Name}: {FormatCode(format)} \"{unit}\" failed to display: {error}");
            var failed = info ?? empty;
            Deliver(() => events.RaiseDisplayFailed(unit, error, failed));
            return;
        }

        var f = Settings.Format(format);
        // Only the rewarded format passes this event type; for the others the reward time is 0 and
        // there is no reward callback.
        var rewarded = events as MaxRewardedAdEvents;
        var shown = info!;
        // The cast drops any fraction, so an amount of 2.9 pays 2.
        var reward = new MaxReward(f.RewardType, (int)f.RewardAmount);
        var screen = new ShownAd(Host, Name, SandboxMobileAds.FormatName(format), unit, placement, f.AdLength,
            rewarded is null ? 0 : f.RewardTime, null,
            rewarded is null ? null : _ => Deliver(() => rewarded.RaiseReceivedReward(unit, reward, shown)),
            _ => Deliver(() => events.RaiseClicked(unit, shown)),
            _ => Deliver(() => events.RaiseHidden(unit, shown)));
        // Cannot be refused here, as Host.Current was found empty above. Displayed and revenue are
        // posted only once the ad holds the screen.
        Host.Present(screen);
        Deliver(() => events.RaiseDisplayed(unit, shown));
        Deliver(() => events.RaiseRevenuePaid(unit, shown));
    }

    // ---- draws ----

    private readonly record struct Answer(double Latency, MaxAdInfo? Info, MaxErrorInfo? Error);

    /// <summary>Decides a load's answer at the request, in a fixed order of draws, so timing never changes it.</summary>
    private Answer Draw(SandboxAdFormat format, string unit)
    {
        // The draws come before the checks, so a refused load uses up as many as a filled one and
        // a mistyped unit id does not shift the answers of later loads.
        var f = Settings.Format(format);
        var latency = Random.Range(f.LatencyMin, f.LatencyMax);
        var filled = Random.Chance(f.FillRate);
        var network = Settings.AdSources.Count == 0 ? Name : Settings.AdSources[Random.Range(0, Settings.AdSources.Count)];
        var revenue = Random.Range(f.RevenueMin, f.RevenueMax);
        var creative = ++_creatives;

        // Judged at the request, not at the answer: with a start-up of 1 second, a load asked at 0
        // with latency 2 fails at 2, although the network was ready at 1.
        if (!_initialized)
            return new Answer(latency, null, new MaxErrorInfo(MaxErrorCode.SdkNotInitialized, "The SDK is not initialized."));
        if (string.IsNullOrWhiteSpace(unit))
            return new Answer(latency, null, new MaxErrorInfo(MaxErrorCode.InvalidAdUnitId, "The ad unit id is empty."));
        if (!Settings.KnowsUnit(unit))
            return new Answer(latency, null, new MaxErrorInfo(MaxErrorCode.InvalidAdUnitId, $"Ad unit id \"{unit}\" is not known to this network."));
        // Comes after the id checks, so a bad id is reported as such and not as a missing fill.
        if (!filled)
            return new Answer(latency, null, new MaxErrorInfo(MaxErrorCode.NoFill, "No Fill"));
        // The placement stays null here, because it is known only at the show, which fills it in
        // on a copy.
        return new Answer(latency, new MaxAdInfo(unit, FormatCode(format), network, "sandbox-placement-" + (int)format,
            null, $"sandbox-creative-{creative}", revenue), null);
    }

    public static string FormatCode(SandboxAdFormat f) => f switch
    {
        SandboxAdFormat.Banner => "BANNER",
        SandboxAdFormat.MediumRectangle => "MREC",
        SandboxAdFormat.Interstitial => "INTER",
        SandboxAdFormat.Rewarded => "REWARDED",
        SandboxAdFormat.RewardedInterstitial => "REWARDED_INTER",
        SandboxAdFormat.AppOpen => "APPOPEN",
        _ => f.ToString(),
    };
}
