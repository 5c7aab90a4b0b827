using System.Diagnostics;
using BuildSite.Game;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Bench;

/// <summary>
/// The ads orchestrator's per-frame work in a level: both sandbox networks started, a MAX banner up, the
/// in-level countdown running, the covers built and the ad inspector open. Prints the frame time (median, p99)
/// and the managed bytes allocated per frame.
/// </summary>
public sealed class AdsBenchmark : IBenchmark
{
    public string Name => "ads";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.SetConsoleEnabled(false);
        var world = new World(new MemoryPreferences());
        world.SetService(new ScreenInfo());
        var settings = new AdsSandboxSettings();
        foreach (var net in new[] { settings.MobileAds, settings.Max })
        {
            net.InitDelay = 0.1;
            net.UnitIdPattern = new System.Text.RegularExpressions.Regex("^.+$");
            foreach (var format in Enum.GetValues<SandboxAdFormat>()) net.Format(format).FillRate = 1;
        }
        SandboxAdsModule.Install(world, settings, 1);

        var managers = world.CreateObject("GameManagers");
        managers.KeepAcrossSceneLoads();
        var remote = world.CreateObject("JSON_RemoteSettings", managers.Transform).AddComponent<JSON_RemoteSettings>();
        var max = world.CreateObject("MaxAdsPlugin", managers.Transform).AddComponent<MaxAdsPlugin>();
        var admob = world.CreateObject("AdmobMediationWrapper", managers.Transform).AddComponent<AdmobMediationWrapper>();
        var adsObject = world.CreateObject("AdsPlugin", managers.Transform);
        var ads = adsObject.AddComponent<AdsPlugin>();
        var inspector = adsObject.AddComponent<AdInspectorOverlay>();
        world.Frame(1f / 60f);
        remote.adIds = new AdIds
        {
            Max_bannerAdUnitId = "0000000000000b01", Max_adUnitId_Interstitial = "0000000000000d01",
            Max_adUnitId_Rewarded = "0000000000000e01", Max_rectAdUnitId = "0000000000000c01", Max_AppOpenAdUnitId = "0000000000000a01",
        };
        remote.gpIntersAd = new GameplayInterstitialSetting { InterAdTimeInGamePlay = 100_000, InterAdTimeInGamePlayFirstTime = 100_000 };

        var started = false;
        max.InitMax(() => admob.InitiliazePluginwhenMax(() => started = true));
        for (var i = 0; i < 600 && !started; i++) world.Frame(1f / 60f);
        AdCovers.BuildMissing(ads);
        ads.ShowBannerAd();
        ads.LoadInterstitialAd();
        ads.StartGamePlayTimeCounter();
        inspector.Toggle();

        const float dt = 1f / 60f;
        for (var i = 0; i < 600; i++) world.Frame(dt); // warm up: JIT, tiering, loads answered
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Frame(dt);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.SetConsoleEnabled(true);

        Figures.Print("ads.countdown_seconds_left", ads._GpAdTimerCounter, "s");
        Figures.Print("ads.banners_visible", world.RequireService<SandboxAds>().VisibleBanners.Count(), "count");
        Figures.Print("ads.frame_median", Figures.Median(times), "us");
        Figures.Print("ads.frame_p99", Figures.Percentile(times, 99), "us");
        Figures.Print("ads.allocated_per_frame", (double)allocated / frames, "B");
    }
}
