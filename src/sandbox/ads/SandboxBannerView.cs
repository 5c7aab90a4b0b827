/*
 * Runs one banner placement for the sandbox network, from load request to impression, click and
 * teardown. A load draws its answer at the request and schedules it on the host; the answer then
 * updates the on-screen view, raises the event and schedules the next refresh. A generation number
 * ties answers and refresh timers to the load that started them, so superseded ones do nothing.
 * The impression waits until a filled creative is visible, either when the answer arrives or at a
 * later Show. Game events leave through the network's Deliver, which picks the thread.
 */
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// A sandbox mobile-ads banner view. It appears when a load fills, unless hidden; its impression and paid event
/// come the first time a filled creative is on screen. A tap reports a click and opens nothing. Visible banners
/// reload on their own only when the format's refresh setting asks for it.
/// </summary>
internal sealed class SandboxBannerView : IBannerView
{
    private readonly SandboxMobileAds _network;
    private readonly SandboxAdFormat _format;
    private readonly ShownBanner _view;
    /// <summary>
    /// Holds the latest answer's response, failed or filled, so after a failed reload it no longer
    /// describes the creative still in the view.
    /// </summary>
    private ResponseInfo? _response;
    private long _valueMicros;
    /// <summary>
    /// True from a fill until its impression is recorded, which keeps repeated Show calls from
    /// paying twice for one creative.
    /// </summary>
    private bool _impressionPending;
    private int _generation;

    public SandboxBannerView(SandboxMobileAds network, string unitId, AdSize size, AdPosition position, SandboxAdFormat format)
    {
        _network = network;
        _format = format;
        AdUnitId = unitId;
        Size = size;
        Position = position;
        _view = new ShownBanner(network.Host, network.Name, SandboxMobileAds.FormatName(format), unitId,
            BannerAnchors.From(position), size.Width, size.Height, _ => _network.Deliver(() => OnAdClicked?.Invoke()));
        network.Host.AddBanner(_view);
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<LoadAdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    // A sandbox click opens no landing page, so these two never fire.
#pragma warning disable CS0067
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
#pragma warning restore CS0067

    internal ShownBanner View => _view;

    public void LoadAd(AdRequest request)
    {
        if (_view.Destroyed)
        {
            Log.Warning($"sandbox {_network.Name}: LoadAd on a destroyed banner view \"{AdUnitId}\" is ignored");
            return;
        }
        // Each load takes a new number: if load 2 starts before load 1 answers, answer 1 finds the
        // generation at 2 and is dropped without an event. The same bump cancels a refresh timer
        // left by the earlier load.
        var generation = ++_generation;
        // The draw happens here and not in the scheduled callback, so the random stream follows
        // the order of the calls.
        var answer = _network.Draw(_format, AdUnitId, Size);
        _network.Host.Schedule(answer.Latency, () => Answer(generation, answer));
    }

    private void Answer(int generation, SandboxMobileAds.LoadAnswer answer)
    {
        // A newer load or a destroy wins over an answer still on its way.
        if (_view.Destroyed || generation != _generation) return;
        _response = answer.Response;
        if (answer.Error is { } error)
        {
            Log.Info($"sandbox {_network.Name}: banner load for \"{AdUnitId}\" failed: {error.Message}");
            _network.Deliver(() => OnBannerAdLoadFailed?.Invoke(error));
            // A failed load also schedules a refresh, so a no-fill does not end the reload cycle.
            // The view's loaded state and ad source are left alone, which keeps an earlier
            // creative in place.
            ScheduleRefresh(generation);
            return;
        }
        _valueMicros = answer.ValueMicros;
        _view.AdSource = answer.Response.GetLoadedAdapterResponseInfo()?.AdSourceName;
        _view.Loaded = true;
        _impressionPending = true;
        _network.Deliver(() => OnBannerAdLoaded?.Invoke());
        // A banner that fills while hidden skips this and keeps its impression pending for Show.
        if (_view.IsVisible) RecordImpression();
        ScheduleRefresh(generation);
    }

    /// <summary>
    /// Starts one timer for the given generation; a refresh setting of zero or less means the
    /// banner reloads only when the game asks.
    /// </summary>
    private void ScheduleRefresh(int generation)
    {
        var refresh = _network.Settings.Format(_format).Refresh;
        if (refresh <= 0) return;
        _network.Host.Schedule(refresh, () =>
        {
            if (_view.Destroyed || generation != _generation) return;
            // A hidden banner does not spend a load; the missed refresh is remembered and made
            // good by the next Show.
            if (_view.Hidden) { _refreshOnShow = true; return; }
            LoadAd(new AdRequest());
        });
    }

    private bool _refreshOnShow;

    private void RecordImpression()
    {
        _impressionPending = false;
        var value = new AdValue(_valueMicros, _network.Settings.Currency);
        _network.Deliver(() => OnAdImpressionRecorded?.Invoke());
        _network.Deliver(() => OnAdPaid?.Invoke(value));
    }

    /// <summary>
    /// Unhides the view, starts a refresh missed while hidden, then records a pending impression.
    /// The creative already held still earns its impression, since the reload's answer is only
    /// scheduled here.
    /// </summary>
    public void Show()
    {
        if (_view.Destroyed) return;
        _view.Hidden = false;
        if (_refreshOnShow)
        {
            _refreshOnShow = false;
            LoadAd(new AdRequest());
        }
        if (_view.IsVisible && _impressionPending) RecordImpression();
    }

    public void Hide() => _view.Hidden = true;

    public void Destroy()
    {
        if (_view.Destroyed) return;
        _view.Destroyed = true;
        _network.Host.RemoveBanner(_view);
    }

    /// <summary>
    /// Converts the banner's own units to pixels with the device scale: a height of 50 at scale 2
    /// gives 100. A destroyed banner reports 0.
    /// </summary>
    public float GetHeightInPixels() => _view.Destroyed ? 0 : Size.Height * _network.GetDeviceScale();

    public float GetWidthInPixels() => _view.Destroyed ? 0 : Size.Width * _network.GetDeviceScale();

    public ResponseInfo? GetResponseInfo() => _response;
}
