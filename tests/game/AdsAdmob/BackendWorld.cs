using BuildSite.Engine;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>
/// A headless world for the ad back-ends: both sandbox networks on known settings (everything fills after 0.5 s,
/// never fails to show, plays 5 s and rewards at 3 s), the remote ids of both networks, the orchestrator with its
/// covers, a wall clock that runs with the frames and can jump, and recorders for revenue, design events and the
/// plugin log. Tests tune the networks before they act; frames of 0.02 s drive everything.
/// </summary>
internal sealed class BackendWorld : IDisposable
{
    public const string AdmobBanner = "ca-app-pub-0000000000000000/2000000001";
    public const string AdmobBannerStd = "ca-app-pub-0000000000000000/2000000002";
    public const string AdmobRect = "ca-app-pub-0000000000000000/2000000003";
    public const string AdmobRectStd = "ca-app-pub-0000000000000000/2000000004";
    public const string AdmobInter = "ca-app-pub-0000000000000000/2000000005";
    public const string AdmobStatic = "ca-app-pub-0000000000000000/2000000006";
    public const string AdmobRewarded = "ca-app-pub-0000000000000000/2000000007";
    public const string AdmobRewardedInter = "ca-app-pub-0000000000000000/2000000008";
    public const string AdmobAppOpen = "ca-app-pub-0000000000000000/2000000009";
    public const string MaxBanner = "00000000000000b1";
    public const string MaxMrec = "00000000000000d1";
    public const string MaxInter = "00000000000000a1";
    public const string MaxRewarded = "00000000000000c1";
    public const string MaxAppOpen = "00000000000000e1";

    public const float Dt = 0.02f;

    public readonly MemoryLogSink LogSink = new();
    public readonly RevenueRecorder Revenue = new();
    public readonly DesignEventRecorder Design = new();

    public BackendWorld(Action<AdsSandboxSettings>? tune = null, int seed = 3)
    {
        Log.AddSink(LogSink);

        Settings = new AdsSandboxSettings();
        foreach (var net in new[] { Settings.MobileAds, Settings.Max })
        {
            net.InitDelay = 0.5;
            net.AdSources.Add("Sandbox Exchange");
            foreach (var f in Enum.GetValues<SandboxAdFormat>())
            {
                var s = net.Format(f);
                s.FillRate = 1;
                s.LatencyMin = s.LatencyMax = 0.5;
                s.ShowFailureRate = 0;
                s.RevenueMin = s.RevenueMax = 0.0125;
                s.AdLength = 5;
                s.RewardTime = 3;
                s.RewardAmount = 10;
                s.Expiry = 24 * 3600;
                s.Refresh = 0;
            }
        }
        Settings.MobileAds.Currency = "EUR";
        Settings.MobileAds.UnitIds.UnionWith([AdmobBanner, AdmobBannerStd, AdmobRect, AdmobRectStd, AdmobInter, AdmobStatic,
            AdmobRewarded, AdmobRewardedInter, AdmobAppOpen]);
        Settings.Max.UnitIds.UnionWith([MaxBanner, MaxMrec, MaxInter, MaxRewarded, MaxAppOpen]);
        tune?.Invoke(Settings);

        _game = TestWorld.Create().Seed(seed).Modules().Build();   // the networks, clock and managers by hand
        JSON_RemoteSettings.pluginLogsEnabled = true;
        Ads = SandboxAdsModule.Install(World, Settings, seed);
        World.SetService<TimeProvider>(Time = new FrameTime(World.Clock));
        World.SetService<IAdRevenueEvents>(Revenue);
        World.SetService<IGameAnalytics>(Design);

        var managers = World.CreateObject("AdManagers");
        Remote = managers.AddComponent<JSON_RemoteSettings>();
        var ids = Remote.adIds;
        ids.adaptiveBannerAdUnitId = AdmobBanner;
        ids.adaptiveBannerSTDId = AdmobBannerStd;
        ids.rectangleAdUnitId = AdmobRect;
        ids.rectangleSTDId = AdmobRectStd;
        ids.interstitialId_VideoInterId = AdmobInter;
        ids.videoInterstitialSTDId = AdmobInter;
        ids.interstitialId_StaticInterId = AdmobStatic;
        ids.rewardedVideoId = AdmobRewarded;
        ids.rewardedVideoSTDId = AdmobRewarded;
        ids.rewardedInterstitialSTDId = AdmobRewardedInter;
        ids.launchAppOpenAdId = AdmobAppOpen;
        ids.launchAppOpenSTDId = AdmobAppOpen;
        ids.pauseAppOpenSTDId = AdmobAppOpen;
        ids.Max_bannerAdUnitId = MaxBanner;
        ids.Max_rectAdUnitId = MaxMrec;
        ids.Max_adUnitId_Interstitial = MaxInter;
        ids.Max_adUnitId_Rewarded = MaxRewarded;
        ids.Max_AppOpenAdUnitId = MaxAppOpen;
        Plugin = managers.AddComponent<AdsPlugin>();
        Wrapper = managers.AddComponent<AdmobMediationWrapper>();
        Max = managers.AddComponent<MaxAdsPlugin>();
        Frame();
    }

    public AdsSandboxSettings Settings { get; }
    private readonly TestWorld _game;

    public HeadlessRunner Runner => _game.Runner;
    public World World => Runner.World;
    public SandboxAds Ads { get; }
    public FrameTime Time { get; }
    public JSON_RemoteSettings Remote { get; }
    public AdsPlugin Plugin { get; }
    public AdmobMediationWrapper Wrapper { get; }
    public MaxAdsPlugin Max { get; }
    public IMobileAds MobileAdsSdk => World.RequireService<IMobileAds>();
    public IMaxSdk MaxSdk => World.RequireService<IMaxSdk>();

    public AdFormatSettings Admob(SandboxAdFormat f) => Settings.MobileAds.Format(f);
    public AdFormatSettings MaxFormat(SandboxAdFormat f) => Settings.Max.Format(f);

    public void Frame() => Runner.Frame(Dt);

    public void Seconds(double s) => Runner.RunSeconds(s, Dt);

    public bool Until(Func<bool> condition, double maxSeconds = 30) => Runner.RunUntil(condition, (int)(maxSeconds / Dt), Dt);

    /// <summary>AdMob started and reported complete (a short init delay, well before the one-second fallback).</summary>
    public void StartAdmob()
    {
        Wrapper.InitiliazePluginwhenMax(null);
        Assert.True(Until(() => MediationSettings.adsPluginInitialized), "AdMob never reported its initialisation");
    }

    public void StartMax()
    {
        Max.InitMax(null);
        Assert.True(Until(MaxSdk.IsInitialized), "MAX never initialised");
        Frame();
    }

    /// <summary>The full-screen ad on screen, once it is there.</summary>
    public ShownAd Shown(double maxSeconds = 5)
    {
        Assert.True(Until(() => Ads.Current is not null, maxSeconds), "no full-screen ad came up");
        return Ads.Current!;
    }

    public void CloseShown()
    {
        Shown().Close();
        Seconds(0.1);
    }

    public IReadOnlyList<ShownBanner> VisibleBanners => Ads.VisibleBanners.ToList();

    public void Dispose()
    {
        Log.RemoveSink(LogSink);
        _game.Dispose();
    }

    /// <summary>A wall clock that moves with the world's real time, and jumps ahead when a test says so.</summary>
    internal sealed class FrameTime(Clock clock) : TimeProvider
    {
        private static readonly DateTimeOffset Start = new(2026, 6, 1, 9, 0, 0, TimeSpan.Zero);
        private TimeSpan _jumped;

        public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(clock.RealTime) + _jumped;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public void Jump(TimeSpan by) => _jumped += by;
    }
}

/// <summary>Every paid ad the back-ends reported, in order.</summary>
internal sealed class RevenueRecorder : IAdRevenueEvents
{
    public readonly List<(string Network, string Source, string Unit, string Format, string Currency, double Revenue, string Placement)> Events = new();

    public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement) =>
        Events.Add(("AdMob", adSourceName, AdUnitId, adFormat, currencyCode, revenue, adPlacement));

    public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement) =>
        Events.Add(("MAX", adSourceName, AdUnitId, adFormat, "USD", revenue, adPlacement));
}

/// <summary>The design events the back-ends send.</summary>
internal sealed class DesignEventRecorder : IGameAnalytics
{
    public readonly List<string> Events = new();

    public void Initialize() => IsInitialized = true;
    public bool IsInitialized { get; private set; } = true;
    public void NewDesignEvent(string eventName) => Events.Add(eventName);
    public void NewDesignEvent(string eventName, float eventValue) => Events.Add(eventName);
    public void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01) { }
    public void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02) { }
    public void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02, string progression03) { }
}
