namespace BuildSite.Sandbox.Ads;

/// <summary>
/// The full-screen ad (or network screen) on top of the game, as tests and the overlay see it. It plays in real
/// time, so a paused game (time scale 0) does not freeze it; <see cref="Close"/> and <see cref="Click"/> are what
/// the player's close button and tap do.
/// </summary>
public sealed class ShownAd
{
    private readonly SandboxAds _host;
    private readonly Action<ShownAd>? _onReward;
    private readonly Action<ShownAd>? _onClick;
    private readonly Action<ShownAd>? _onClose;

    internal ShownAd(SandboxAds host, string network, string format, string unitId, string? placement,
        double length, double rewardTime, IReadOnlyList<string>? lines,
        Action<ShownAd>? onReward, Action<ShownAd>? onClick, Action<ShownAd>? onClose)
    {
        _host = host;
        Network = network;
        Format = format;
        UnitId = unitId;
        Placement = placement;
        Length = length;
        RewardTime = rewardTime;
        Lines = lines ?? Array.Empty<string>();
        _onReward = onReward;
        _onClick = onClick;
        _onClose = onClose;
        Label = $"Test Ad | {network} | {format} | {(unitId.Length == 0 ? "(no unit)" : unitId)}";
    }

    public string Network { get; }
    /// <summary>"Interstitial", "Rewarded", "Rewarded Interstitial", "App Open", or a network screen's name.</summary>
    public string Format { get; }
    public string UnitId { get; }
    public string? Placement { get; }
    /// <summary>"Test Ad | network | format | unit", the text every sandbox ad carries.</summary>
    public string Label { get; }
    /// <summary>Further text of a network screen (debugger, inspector).</summary>
    public IReadOnlyList<string> Lines { get; }

    /// <summary>Real seconds the ad plays.</summary>
    public double Length { get; }
    /// <summary>Real seconds of watching that earn the reward (rewarded kinds only).</summary>
    public double RewardTime { get; }
    public bool OffersReward => _onReward is not null;

    /// <summary>Real seconds watched so far; stops at <see cref="Length"/>.</summary>
    public double Watched { get; private set; }
    public bool Finished => Watched >= Length;
    public bool RewardEarned { get; private set; }
    public bool IsOpen { get; private set; } = true;
    public int Clicks { get; private set; }

    /// <summary>Seconds left before the reward, for the overlay's countdown.</summary>
    public double RewardCountdown => OffersReward && !RewardEarned ? Math.Max(0, RewardTime - Watched) : 0;

    /// <summary>The player's close button: ends the ad now. Closed before the reward time, a rewarded ad grants nothing.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        IsOpen = false;
        _host.Dismiss(this);
        _onClose?.Invoke(this);
    }

    /// <summary>A tap on the ad: reported to the network; it opens nothing.</summary>
    public void Click()
    {
        if (!IsOpen) return;
        Clicks++;
        _onClick?.Invoke(this);
    }

    internal void Advance(double realSeconds)
    {
        if (!IsOpen || realSeconds <= 0) return;
        Watched = Math.Min(Length, Watched + realSeconds);
        // The margin absorbs the rounding of summed frame times, so a watch of exactly the reward time counts.
        if (OffersReward && !RewardEarned && Watched >= RewardTime - 1e-6)
        {
            RewardEarned = true;
            _onReward!.Invoke(this);
        }
    }
}
