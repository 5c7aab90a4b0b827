using BuildSite.Engine;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.Ads;

/// <summary>
/// A headless world with the ads stack on both sandbox networks: the remote settings (fed from a remote-config
/// service the test fills), the MAX plugin, the AdMob wrapper and the orchestrator, as the game module installs
/// them. Every format fills, answers in 0.2..0.4 real seconds, never fails to show, plays 5 s and rewards at
/// 3 s, unless the test tunes the networks. The wall clock of the cool-downs is <see cref="Time"/>.
/// </summary>
internal sealed class AdsRig : IDisposable
{
    public const string AdmobBanner = "ca-app-pub-0000000000000000/1000000001";
    public const string AdmobRect = "ca-app-pub-0000000000000000/1000000002";
    public const string AdmobInter = "ca-app-pub-0000000000000000/1000000003";
    public const string AdmobRewarded = "ca-app-pub-0000000000000000/1000000004";
    public const string AdmobAppOpen = "ca-app-pub-0000000000000000/1000000006";
    public const string MaxAppOpen = "0000000000000a01";
    public const string MaxBanner = "0000000000000b01";
    public const string MaxRect = "0000000000000c01";
    public const string MaxInter = "0000000000000d01";
    public const string MaxRewarded = "0000000000000e01";

    public static readonly string Ids = $$"""
        {"launchAppOpenAdId":"{{AdmobAppOpen}}","pauseAppOpenAdId":"{{AdmobAppOpen}}","adaptiveBannerAdUnitId":"{{AdmobBanner}}",
         "rectangleAdUnitId":"{{AdmobRect}}","rewardedVideoId":"{{AdmobRewarded}}","interstitialId_VideoInterId":"{{AdmobInter}}",
         "interstitialId_StaticInterId":"{{AdmobInter}}","Max_AppOpenAdUnitId":"{{MaxAppOpen}}","Max_bannerAdUnitId":"{{MaxBanner}}",
         "Max_rectAdUnitId":"{{MaxRect}}","Max_adUnitId_Interstitial":"{{MaxInter}}","Max_adUnitId_Rewarded":"{{MaxRewarded}}",
         "launchAppOpenSTDId":"{{AdmobAppOpen}}","pauseAppOpenSTDId":"{{AdmobAppOpen}}","adaptiveBannerSTDId":"{{AdmobBanner}}",
         "rectangleSTDId":"{{AdmobRect}}","rewardedVideoSTDId":"{{AdmobRewarded}}","videoInterstitialSTDId":"{{AdmobInter}}"}
        """;

    public AdsRig(Action<AdsSandboxSettings>? tune = null, Action<FakeRemoteConfig>? remote = null, IPreferences? prefs = null)
    {
        Settings = new AdsSandboxSettings();
        foreach (var net in new[] { Settings.MobileAds, Settings.Max })
        {
            net.InitDelay = 0.3;
            net.AdSources.AddRange(["Source One"]);
            net.Adapters.Add(new("SandboxExchangeAdapter", true));
            foreach (var f in Enum.GetValues<SandboxAdFormat>())
            {
                var s = net.Format(f);
                s.FillRate = 1;
                s.LatencyMin = 0.2;
                s.LatencyMax = 0.4;
                s.ShowFailureRate = 0;
                s.RevenueMin = 0.01;
                s.RevenueMax = 0.02;
                s.AdLength = 5;
                s.RewardTime = 3;
                s.RewardAmount = 10;
                s.Expiry = 3600;
            }
        }
        Settings.MobileAds.UnitIds.UnionWith([AdmobBanner, AdmobRect, AdmobInter, AdmobRewarded, AdmobAppOpen]);
        Settings.Max.UnitIds.UnionWith([MaxAppOpen, MaxBanner, MaxRect, MaxInter, MaxRewarded]);
        tune?.Invoke(Settings);

        // The engine's modules (asset kinds and systems, so the scenes the launch sequence moves on to can be
        // built); the sandbox networks of the settings above and the game's ads managers by hand.
        _game = TestWorld.Create().Prefs(prefs ?? new MemoryPreferences()).Seed(3).Modules("settings", "audio", "render", "physics", "ui")
            .ManualClock(Time).With(new ScreenInfo()).With<IRemoteConfig>(Remote).Build();
        Ads = SandboxAdsModule.Install(World, Settings, 3);
        Remote.Values["tv_adIds"] = Ids;
        remote?.Invoke(Remote);

        Managers = World.CreateObject("GameManagers");
        Managers.KeepAcrossSceneLoads();
        RemoteSettings = Managers.AddComponent<JSON_RemoteSettings>();
        Max = Managers.AddComponent<MaxAdsPlugin>();
        Admob = Managers.AddComponent<AdmobMediationWrapper>();
        Plugin = Managers.AddComponent<AdsPlugin>();
        Runner.Frame(0.02f);
        RemoteSettings.UpdateValuesAfterFirebsae();
    }

    public AdsSandboxSettings Settings { get; }
    private readonly TestWorld _game;

    public HeadlessRunner Runner => _game.Runner;
    public World World => Runner.World;
    public ManualTime Time { get; } = new();
    public FakeRemoteConfig Remote { get; } = new();
    public SandboxAds Ads { get; }
    public SceneObject Managers { get; }
    public JSON_RemoteSettings RemoteSettings { get; }
    public MaxAdsPlugin Max { get; }
    public AdmobMediationWrapper Admob { get; }
    public AdsPlugin Plugin { get; }

    /// <summary>Sets a remote value and applies the remote settings again.</summary>
    public void SetRemote(string key, string value)
    {
        Remote.Values[key] = value;
        RemoteSettings.UpdateValuesAfterFirebsae();
    }

    /// <summary>Starts both SDKs the way the orchestrator does, without its launch sequence.</summary>
    public void StartNetworks()
    {
        var maxDone = false;
        Max.InitMax(() => maxDone = true);
        Assert.True(Until(() => maxDone && World.RequireService<IMaxSdk>().IsInitialized()), "MAX never started");
        var admobDone = false;
        Admob.InitiliazePluginwhenMax(() => admobDone = true);
        Assert.True(Until(() => admobDone && MediationSettings.adsPluginInitialized), "AdMob never started");
    }

    public void Seconds(double s)
    {
        var end = World.Clock.RealTime + s - 1e-6;
        while (World.Clock.RealTime < end) Frame();
    }

    /// <summary>
    /// Runs 0.02 s frames until the condition holds, at most <paramref name="maxSeconds"/> of game time. While a
    /// scene is read in the background (on a worker, in wall-clock time) each frame waits a millisecond, so the
    /// read takes a few game frames as in a paced run rather than none.
    /// </summary>
    public bool Until(Func<bool> condition, double maxSeconds = 30)
    {
        for (var i = 0; i < (int)(maxSeconds / 0.02); i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    private void Frame()
    {
        if (World.Scenes.PendingLoads > 0) Thread.Sleep(1);
        Runner.Frame(0.02f);
    }

    /// <summary>Closes the full-screen ad on show, if any, and lets its callbacks run.</summary>
    public ShownAd? CloseAd(bool watchedToTheEnd = false)
    {
        var ad = Ads.Current;
        if (ad is null) return null;
        if (watchedToTheEnd) Assert.True(Until(() => ad.RewardEarned || ad.Finished, 20));
        ad.Close();
        Frames(3);
        return ad;
    }

    public void Dispose() => _game.Dispose();
}
