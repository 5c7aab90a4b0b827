/*
 * Holds the state and show logic shared by the loaded full-screen ads of the mobile-ads network.
 * Derived classes call ShowCore, which first refuses an ad that is destroyed, already shown,
 * expired or blocked by another screen, then draws the show failure, and only then presents a
 * ShownAd on the host. Taps, reward and close come back from that screen as callbacks and go to
 * the game through the network's Deliver. An instance serves a single show attempt that gets past
 * the refusals, so the game has to load a new ad for the next one.
 */
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// A loaded sandbox mobile-ads full-screen ad. It shows once, within its expiry; a show draws the format's
/// show-failure rate. On screen it reports opened, impression and paid at once, a click when tapped, the reward
/// when watched up to the reward time, and closed when the player closes it.
/// </summary>
internal abstract class SandboxFullScreenAd : IFullScreenAd
{
    // Codes of the network's show failures.
    public const int ErrorInternal = 0;
    public const int ErrorAdReused = 1;
    public const int ErrorNotReady = 2;
    public const int ErrorAppNotForeground = 3;

    private readonly ResponseInfo _response;
    private readonly long _valueMicros;
    /// <summary>
    /// Counted from construction, which happens when the load's answer arrives: an ad built at time
    /// 10 with an expiry of 3600 can be shown until just before 3610.
    /// </summary>
    private readonly double _expiresAt;
    private bool _shown;
    private bool _destroyed;
    private ShownAd? _screen;

    protected SandboxFullScreenAd(SandboxMobileAds network, SandboxAdFormat format, string unitId, ResponseInfo response, long valueMicros)
    {
        Network = network;
        Format = format;
        AdUnitId = unitId;
        _response = response;
        _valueMicros = valueMicros;
        _expiresAt = network.Now + network.Settings.Format(format).Expiry;
    }

    protected SandboxMobileAds Network { get; }
    public SandboxAdFormat Format { get; }
    public string AdUnitId { get; }

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdClicked;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;

    /// <summary>
    /// Looks at this ad's own state only; a show can still fail because another full-screen ad is
    /// up or because the failure draw hits.
    /// </summary>
    public bool CanShowAd() => !_destroyed && !_shown && Network.Now < _expiresAt;

    public void Destroy()
    {
        _destroyed = true;
        // A destroyed ad leaves the screen without a close event, as the network's own views do.
        if (_screen is { IsOpen: true } s) Network.Host.Dismiss(s);
    }

    public ResponseInfo? GetResponseInfo() => _response;

    /// <summary>
    /// A caller that passes a reward callback must pass a reward too, because the reward is handed
    /// on without a null check. With no callback the screen gets a reward time of 0.
    /// </summary>
    protected void ShowCore(Action<Reward>? rewardCallback, Reward? reward)
    {
        string? problem = null;
        var code = ErrorInternal;
        // The first matching problem wins, so an ad both shown and destroyed reports that it was
        // destroyed.
        if (_destroyed) (problem, code) = ("The ad has been destroyed.", ErrorNotReady);
        else if (_shown) (problem, code) = ("The ad has already been shown.", ErrorAdReused);
        else if (Network.Now >= _expiresAt) (problem, code) = ("The ad has expired.", ErrorNotReady);
        else if (Network.Host.Current is not null) (problem, code) = ("Another full-screen ad is already showing.", ErrorAppNotForeground);
        if (problem is null)
        {
            // Set before the failure draw, so an ad that fails to show is used up. The refusals
            // above leave it unset and take no draw, so an ad blocked by another screen can be
            // tried again later.
            _shown = true;
            if (Network.Random.Chance(Network.Settings.Format(Format).ShowFailureRate))
                (problem, code) = ("The ad failed to show.", ErrorInternal);
        }
        if (problem is not null)
        {
            Log.Info($"sandbox {Network.Name}: {SandboxMobileAds.FormatName(Format)} \"{AdUnitId}\" failed to show: {problem}");
            // The error is built before the callback is queued, so the handler gets the code and
            // message of this attempt.
            var error = new AdError(code, problem);
            Network.Deliver(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }

        var f = Network.Settings.Format(Format);
        var rewardTime = rewardCallback is not null ? f.RewardTime : 0;
        var screen = new ShownAd(Network.Host, Network.Name, SandboxMobileAds.FormatName(Format), AdUnitId, null,
            f.AdLength, rewardTime, null,
            rewardCallback is null ? null : _ => Network.Deliver(() => rewardCallback(reward!)),
            _ => Network.Deliver(() => OnAdClicked?.Invoke()),
            _ => { _screen = null; Network.Deliver(() => OnAdFullScreenContentClosed?.Invoke()); });
        // Kept so that Destroy can take the ad off the screen; the close callback clears it.
        _screen = screen;
        Network.Host.Present(screen);
        var value = new AdValue(_valueMicros, Network.Settings.Currency);
        Network.Deliver(() => OnAdFullScreenContentOpened?.Invoke());
        Network.Deliver(() => OnAdImpressionRecorded?.Invoke());
        Network.Deliver(() => OnAdPaid?.Invoke(value));
    }
}
