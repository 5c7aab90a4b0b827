using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// The two sandbox ad networks and the screen they share: at most one full-screen ad on top of everything, and
/// any number of banners. Ads run on real time (<see cref="Clock.RealTime"/>), not game time, because a phone's
/// ads keep playing while the game is paused at time scale 0. A world system at the ad-overlay order; it works
/// headless, where only the drawing is missing.
/// </summary>
public sealed class SandboxAds : IWorldSystem, IDueTimes, IAdScreen
{
    private readonly AdTimeline _timeline = new();
    private readonly List<ShownBanner> _banners = new();
    private ScreenInfo? _fallbackScreen;
    private double _lastAdvance;

    public SandboxAds(World world, AdsSandboxSettings settings, int seed)
    {
        World = world;
        Settings = settings;
        Seed = seed;
        Now = world.Clock.RealTime;
        _lastAdvance = Now;
        // Each network draws from its own stream, so one network's traffic never changes the other's luck.
        MobileAds = new SandboxMobileAds(this, settings.MobileAds, new GameRandom(unchecked(seed * 7919 + 11)));
        Max = new SandboxMaxSdk(this, settings.Max, new GameRandom(unchecked(seed * 7919 + 23)));
    }

    public World World { get; }
    public AdsSandboxSettings Settings { get; }
    public int Seed { get; }

    /// <summary>The mobile-ads (AdMob-shaped) network.</summary>
    public IMobileAds MobileAds { get; }
    /// <summary>The MAX network.</summary>
    public IMaxSdk Max { get; }

    internal SandboxMobileAds MobileAdsNetwork => (SandboxMobileAds)MobileAds;
    internal SandboxMaxSdk MaxNetwork => (SandboxMaxSdk)Max;

    /// <summary>The ad clock: the real time at the start of this frame.</summary>
    public double Now { get; private set; }

    /// <summary>The full-screen ad or network screen on top of the game; none most of the time.</summary>
    public ShownAd? Current { get; private set; }

    /// <summary>True while a full-screen ad covers the game and takes all of its input.</summary>
    public bool TakesInput => Current is not null;

    public bool FullScreenAdShowing => Current is not null;

    /// <summary>Every banner and rectangle view that exists, on screen or not.</summary>
    public IReadOnlyList<ShownBanner> Banners => _banners;

    public IEnumerable<ShownBanner> VisibleBanners => _banners.Where(static b => b.IsVisible);

    /// <summary>Raised on the main thread when a full-screen ad appears or goes.</summary>
    public event Action<ShownAd>? Presented;
    public event Action<ShownAd>? Dismissed;

    public int Order => 200;

    internal ScreenInfo Screen => World.GetService<ScreenInfo>() ?? (_fallbackScreen ??= new ScreenInfo());

    internal void Schedule(double delay, Action work) => _timeline.At(Now + Math.Max(0, delay), work);

    internal bool Present(ShownAd ad)
    {
        if (Current is not null) return false;
        Current = ad;
        Presented?.Invoke(ad);
        return true;
    }

    internal void Dismiss(ShownAd ad)
    {
        if (!ReferenceEquals(Current, ad)) return;
        Current = null;
        Dismissed?.Invoke(ad);
    }

    internal void AddBanner(ShownBanner b) => _banners.Add(b);
    internal void RemoveBanner(ShownBanner b) => _banners.Remove(b);

    public void OnInput(World world)
    {
        Now = world.Clock.RealTime;
        Current?.Advance(Now - _lastAdvance);
        _lastAdvance = Now;
        _timeline.RunDue(Now);
        // Escape is the desktop's back button: it closes the ad as the ad's own close button would. With a UI the
        // close button answers it (and the UI hands that Escape to nothing under the ad); without one, here.
        if (Current is not null && world.GetSystem<UiSystem>() is null && world.Input.GetKeyDown(Key.Escape)) Current.Close();
    }

    /// <summary>The networks' next answer, or the next moment of the ad on screen (its reward, its end).</summary>
    public double NextDue(World world)
    {
        var due = _timeline.NextDue;
        if (Current is { IsOpen: true } ad && !ad.Finished)
        {
            var watchedUntil = ad.OffersReward && !ad.RewardEarned ? ad.RewardTime : ad.Length;
            due = Math.Min(due, Now + Math.Max(0, watchedUntil - ad.Watched));
        }
        return due;
    }

    public void OnShutdown(World world) => MobileAdsNetwork.Dispose();
}
