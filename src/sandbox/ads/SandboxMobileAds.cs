/*
 * Acts as the mobile-ads SDK for the game: start-up, banner views, full-screen loads, size
 * calculations and the ad inspector. Initialize gathers waiters, and one scheduled completion
 * builds the adapter statuses and answers them all. A load calls Draw, which settles the result at
 * once, and the host runs the answer after the drawn latency; full-screen ads are then created and
 * handed to the load callback, while banner views handle their own answers. Deliver routes game
 * callbacks to the main-thread queue or to a worker thread that is created on first use and
 * released by Dispose.
 */
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// The sandbox mobile-ads network. Loads answer after a drawn latency with an ad or an error; fills, latencies,
/// revenue and show failures come from the settings and a seeded stream, so a run with the same seed and the same
/// calls repeats. Callbacks go through the main-thread queue only while <see cref="RaiseAdEventsOnMainThread"/> is
/// on; otherwise they come from the network's own thread, as on a phone.
/// </summary>
internal sealed class SandboxMobileAds : SandboxAdNetwork, IMobileAds, IDisposable
{
    /// <summary>The network's own adapter, always reported; the settings list the mediation adapters.</summary>
    public const string OwnAdapter = "MobileAds";

    /// <summary>
    /// Callbacks waiting for the start-up in progress; emptied when it completes.
    /// </summary>
    private readonly List<Action<InitializationStatus>> _initWaiters = new();
    private AdCallbackThread? _worker;
    /// <summary>
    /// Volatile because callbacks may run on the worker thread, so the switch can be set on one
    /// thread and read on another.
    /// </summary>
    private volatile bool _mainThread;
    private bool _mediationDisabled;
    private bool _initializing;
    /// <summary>
    /// Null until start-up completes; IsInitialized and the immediate answer to a late Initialize
    /// both rest on it.
    /// </summary>
    private InitializationStatus? _status;
    private long _responses;

    public SandboxMobileAds(SandboxAds host, AdNetworkSettings settings, GameRandom random)
        : base(host, settings, random)
    {
    }
    public double Now => Host.Now;

    public bool RaiseAdEventsOnMainThread
    {
        get => _mainThread;
        set => _mainThread = value;
    }

    public bool IsInitialized => _status is not null;

    /// <summary>The callback thread's id, for tests that check where callbacks arrive.</summary>
    internal int CallbackThreadId => Worker.ManagedThreadId;

    /// <summary>
    /// Created on first need, so a run that keeps main-thread delivery on from the start does not
    /// create it through Deliver. Reading CallbackThreadId creates it too.
    /// </summary>
    private AdCallbackThread Worker => _worker ??= new AdCallbackThread("mobile-ads callbacks");

    /// <summary>Hands a callback to the game the way the delivery switch says.</summary>
    internal void Deliver(Action callback)
    {
        // The switch is read for each callback as it is handed over; changing it later does not
        // reroute callbacks already queued.
        if (_mainThread) Host.World.MainThread.Post(callback);
        else Worker.Post(Host.World.MainThread, callback);
    }

    /// <summary>
    /// Read when start-up completes, so a call made during the delay still counts; after completion
    /// it changes nothing.
    /// </summary>
    public void DisableMediationInitialization() => _mediationDisabled = true;

    /// <summary>
    /// Each caller gets an answer, but start-up runs once: calls during it join the waiters, and
    /// calls after it receive the finished status through Deliver. A null callback throws.
    /// </summary>
    public void Initialize(Action<InitializationStatus> onInitComplete)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        if (_status is not null)
        {
            var done = _status;
            Deliver(() => onInitComplete(done));
            return;
        }
        _initWaiters.Add(onInitComplete);
        if (_initializing) return;
        _initializing = true;
        // The waiters stay queued and are not called, which lets the game's handling of a hanging
        // start-up be tried.
        if (Settings.InitNever)
        {
            Log.Info($"sandbox {Name}: initialising, and set never to finish");
            return;
        }
        Host.Schedule(Settings.InitDelay, CompleteInit);
    }

    private void CompleteInit()
    {
        // Seconds to whole milliseconds: a delay of 0.5 is reported as 500.
        var latency = (int)(Settings.InitDelay * 1000);
        var adapters = new List<AdapterStatus> { new(OwnAdapter, AdapterState.Ready, "Ready", latency) };
        // With mediation disabled each listed adapter is not ready with latency 0, whatever its
        // setting says; otherwise the setting picks Ready or Timeout.
        foreach (var (name, ready) in Settings.Adapters)
        {
            adapters.Add(_mediationDisabled
                ? new AdapterStatus(name, AdapterState.NotReady, "Not started: mediation initialization is disabled", 0)
                : new AdapterStatus(name, ready ? AdapterState.Ready : AdapterState.NotReady, ready ? "Ready" : "Timeout", latency));
        }
        // The field is set before the waiters are answered, so they find IsInitialized true. The
        // local gives the lambdas a non-null value.
        var status = _status = new InitializationStatus(adapters);
        Log.Info($"sandbox {Name}: initialised with {adapters.Count} adapters");
        foreach (var w in _initWaiters) Deliver(() => w(status));
        _initWaiters.Clear();
    }

    public float GetDeviceScale() => Host.Screen.ScaleFactor;

    /// <summary>
    /// Width in density-independent units, cut to a whole number: 1080 pixels at scale 2.5 gives
    /// 432.
    /// </summary>
    public int GetDeviceSafeWidth() => (int)(Host.Screen.Width / Host.Screen.ScaleFactor);

    /// <summary>
    /// A width of zero or less gives a 0 by 0 size, which Draw then rejects as an invalid request;
    /// a width beyond the screen is cut to it.
    /// </summary>
    public AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        if (width <= 0) return new AdSize(0, 0, AdSizeKind.AnchoredAdaptive);
        var screen = Host.Screen;
        var screenW = (int)(screen.Width / screen.ScaleFactor);
        var screenH = (int)(screen.Height / screen.ScaleFactor);
        width = Math.Min(width, screenW);
        // An anchored banner keeps the 320 × 50 shape, at least 50 high and at most 90 or 15 % of the screen.
        var cap = Math.Max(50, Math.Min(90, (int)(screenH * 0.15f)));
        // A width of 411 gives 64.2, rounded to 64. On a screen 500 high the cap is 75; on one 300
        // high 15 % is only 45, so the cap is raised to 50, which also keeps the clamp's limits in
        // order.
        var height = Math.Clamp((int)Math.Round(width * 50.0 / 320.0), 50, cap);
        return new AdSize(width, height, AdSizeKind.AnchoredAdaptive);
    }

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        // Only the dimensions decide the format, and with it the fill, latency, revenue and
        // refresh settings the banner uses.
        var format = size.Width == AdSize.MediumRectangle.Width && size.Height == AdSize.MediumRectangle.Height
            ? SandboxAdFormat.MediumRectangle
            : SandboxAdFormat.Banner;
        return new SandboxBannerView(this, adUnitId ?? "", size, position, format);
    }

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, LoadAdError?> adLoadCallback) =>
        LoadFullScreen(SandboxAdFormat.Interstitial, adUnitId, adLoadCallback,
            static (net, unit, info, value) => new SandboxInterstitialAd(net, unit, info, value));

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, LoadAdError?> adLoadCallback) =>
        LoadFullScreen(SandboxAdFormat.Rewarded, adUnitId, adLoadCallback,
            static (net, unit, info, value) => new SandboxRewardedAd(net, SandboxAdFormat.Rewarded, unit, info, value));

    public void LoadRewardedInterstitialAd(string adUnitId, AdRequest request, Action<IRewardedInterstitialAd?, LoadAdError?> adLoadCallback) =>
        LoadFullScreen(SandboxAdFormat.RewardedInterstitial, adUnitId, adLoadCallback,
            static (net, unit, info, value) => new SandboxRewardedAd(net, SandboxAdFormat.RewardedInterstitial, unit, info, value));

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, LoadAdError?> adLoadCallback) =>
        LoadFullScreen(SandboxAdFormat.AppOpen, adUnitId, adLoadCallback,
            static (net, unit, info, value) => new SandboxAppOpenAd(net, unit, info, value));

    /// <summary>
    /// Shared by the four full-screen formats; the create function supplies the concrete ad. Each
    /// load ends in one callback, with either an ad or an error and null for the other.
    /// </summary>
    private void LoadFullScreen<T>(SandboxAdFormat format, string? adUnitId, Action<T?, LoadAdError?> callback,
        Func<SandboxMobileAds, string, ResponseInfo, long, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(callback);
        var unit = adUnitId ?? "";
        var answer = Draw(format, unit);
        Host.Schedule(answer.Latency, () =>
        {
            if (answer.Error is { } error)
            {
                Log.Info($"sandbox {Name}: {FormatName(format)} load for \"{unit}\" failed: {error.Message}");
                Deliver(() => callback(null, error));
                return;
            }
            // Built when the answer arrives, not at the request, because the ad's constructor
            // starts its expiry clock.
            var ad = create(this, unit, answer.Response, answer.ValueMicros);
            Deliver(() => callback(ad, null));
        });
    }

    /// <summary>
    /// Decides a load's answer now, in a fixed order of draws, so that the answer does not depend on when the
    /// frame that delivers it runs.
    /// </summary>
    internal LoadAnswer Draw(SandboxAdFormat format, string unit, AdSize? size = null)
    {
        // Latency, fill, source and revenue are drawn before validation, so a rejected request
        // uses the same random values as a filled one and the loads after it keep their results.
        var f = Settings.Format(format);
        var latency = Random.Range(f.LatencyMin, f.LatencyMax);
        var filled = Random.Chance(f.FillRate);
        var source = Settings.AdSources.Count == 0 ? Name : Settings.AdSources[Random.Range(0, Settings.AdSources.Count)];
        var revenue = Random.Range(f.RevenueMin, f.RevenueMax);
        // Failed loads take a number too, so each drawn answer has its own response id.
        var id = $"sandbox-{Name.ToLowerInvariant()}-{++_responses}";

        string? invalid = null;
        if (string.IsNullOrWhiteSpace(unit)) invalid = "Invalid request: the ad unit id is empty.";
        else if (!Settings.KnowsUnit(unit)) invalid = $"Invalid request: ad unit id \"{unit}\" is not known to this network.";
        else if (size is { } s && (s.Width <= 0 || s.Height <= 0)) invalid = $"Invalid request: invalid ad size {s}.";
        // An invalid request is reported even when the fill draw succeeded, and ahead of a
        // no-fill.
        if (invalid is not null)
            return new LoadAnswer(latency, new ResponseInfo(id, null), new LoadAdError(LoadAdError.ErrorCodeInvalidRequest, invalid, new ResponseInfo(id, null)), 0);
        if (!filled)
            return new LoadAnswer(latency, new ResponseInfo(id, null), new LoadAdError(LoadAdError.ErrorCodeNoFill, "No fill.", new ResponseInfo(id, null)), 0);

        // A source named Net One gives the class name NetOneAdapter and the id source-net-one; a
        // latency of 0.25 seconds becomes 250 milliseconds.
        var adapter = new AdapterResponseInfo(source.Replace(" ", "") + "Adapter", "source-" + source.ToLowerInvariant().Replace(' ', '-'), source, (long)(latency * 1000));
        // Revenue is stored in millionths of a currency unit: 0.0025 becomes 2500.
        return new LoadAnswer(latency, new ResponseInfo(id, adapter), null, (long)Math.Round(revenue * 1_000_000));
    }

    /// <summary>
    /// Posts to the main thread whatever the delivery switch says, so a callback on the worker can
    /// hand work back to the game.
    /// </summary>
    public void ExecuteInUpdate(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Host.World.MainThread.Post(action);
    }

    /// <summary>
    /// The callback gets null when the inspector is closed, or an error if another full-screen ad
    /// keeps it from opening. The lines are collected once, before it opens.
    /// </summary>
    public void OpenAdInspector(Action<AdError?> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClosed);
        var lines = new List<string>
        {
            $"Initialised: {(IsInitialized ? "yes" : "no")}",
            $"Main-thread events: {(RaiseAdEventsOnMainThread ? "on" : "off")}",
        };
        if (_status is not null)
            foreach (var a in _status.GetAdapterStatusMap().Values)
                lines.Add($"Adapter {a.Name}: {a.InitializationState} ({a.Description})");
        foreach (var u in Settings.UnitIds) lines.Add("Unit " + u);
        var screen = new ShownAd(Host, Name, "Ad Inspector", "", null, 0, 0, lines,
            null, null, _ => Deliver(() => onClosed(null)));
        if (!Host.Present(screen))
            Deliver(() => onClosed(new AdError(0, "Another full-screen ad is showing.")));
    }

    /// <summary>
    /// Gives the readable name shown on screens and in logs; an unlisted value falls back to its
    /// enum name.
    /// </summary>
    public static string FormatName(SandboxAdFormat f) => f switch
    {
        SandboxAdFormat.Banner => "Banner",
        SandboxAdFormat.MediumRectangle => "Medium Rectangle",
        SandboxAdFormat.Interstitial => "Interstitial",
        SandboxAdFormat.Rewarded => "Rewarded",
        SandboxAdFormat.RewardedInterstitial => "Rewarded Interstitial",
        SandboxAdFormat.AppOpen => "App Open",
        _ => f.ToString(),
    };

    /// <summary>
    /// Stops the worker only if one was created, so disposing an unused network starts no thread.
    /// </summary>
    public void Dispose() => _worker?.Dispose();

    internal readonly record struct LoadAnswer(double Latency, ResponseInfo Response, LoadAdError? Error, long ValueMicros);
}
