using System.Diagnostics;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Bench;

/// <summary>
/// The ads orchestrator's per-frame work in a level: both sandbox networks started, a MAX banner up, the
/// in-level countdown running out every 10 s of play and its interstitial shown (and closed when it has played, as
/// a player would), the covers built and the ad inspector open. Warmed up for a few seconds of real time, so the
/// runtime has optimised the code before it is measured, then measured over ten minutes of frames. Prints the frame
/// time (median, p99), the interstitials shown while measuring and the managed bytes allocated per frame, beside
/// its anchor: the frame of a world with no ads in it, measured the same way.
/// </summary>
public sealed class AdsBenchmark : IBenchmark
{
    public string Name => "ads";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 36_000;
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
        // The records in force are the holder's snapshot's: its ids and countdown are set on them, as the back-ends'
        // test world does (a record put in a field afterwards would reach no reader).
        var ids = remote.Snapshot.Ids;
        ids.Max_bannerAdUnitId = "0000000000000b01";
        ids.Max_adUnitId_Interstitial = "0000000000000d01";
        ids.Max_adUnitId_Rewarded = "0000000000000e01";
        ids.Max_rectAdUnitId = "0000000000000c01";
        ids.Max_AppOpenAdUnitId = "0000000000000a01";
        var gameplay = remote.Snapshot.Gameplay;
        gameplay.InterAdTimeInGamePlay = 10;
        gameplay.InterAdTimeInGamePlayFirstTime = 5;

        var started = false;
        max.InitMax(() => admob.InitiliazePluginwhenMax(() => started = true));
        for (var i = 0; i < 600 && !started; i++) world.Frame(1f / 60f);
        AdCovers.BuildMissing(ads);
        ads.ShowBannerAd();
        ads.LoadInterstitialAd();
        ads.StartGamePlayTimeCounter();
        inspector.Toggle();

        const float dt = 1f / 60f;
        var sandbox = world.RequireService<SandboxAds>();
        var shown = 0;
        sandbox.Presented += ad => { if (ad.Format.Contains("nterstitial", StringComparison.Ordinal)) shown++; };
        void Frame()
        {
            world.Frame(dt);
            if (sandbox.Current is { Finished: true } ad) ad.Close();
        }
        // Warm up for three seconds of real time at least: the runtime optimises hot code some time after it first runs.
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 600 || warm.Elapsed.TotalSeconds < 3; i++) Frame();
        var shownBefore = shown;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        Action frame = Frame;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Figures.Time(times, frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var bare = BareFrame(frames, dt);
        Log.SetConsoleEnabled(true);

        Figures.Print("ads.countdown_seconds_left", ads._GpAdTimerCounter, "s");
        Figures.Print("ads.banners_visible", world.RequireService<SandboxAds>().VisibleBanners.Count(), "count");
        Figures.Print("ads.interstitials_shown", shown - shownBefore, "count");
        Figures.Print("ads.frame_median", Figures.Median(times), "us");
        Figures.Print("ads.bare_world_frame_median", bare, "us");
        Figures.Print("ads.frame_p99", Figures.Percentile(times, 99), "us");
        Figures.Print("ads.allocated_per_frame", (double)allocated / frames, "B");
    }

    /// <summary>The anchor: the frame of a world holding a screen and nothing else, warmed up and measured as above.</summary>
    private static double BareFrame(int frames, float dt)
    {
        var world = new World(new MemoryPreferences());
        world.SetService(new ScreenInfo());
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 600 || warm.Elapsed.TotalSeconds < 3; i++) world.Frame(dt);
        return Figures.Median(Figures.Time(new double[frames], () => world.Frame(dt)));
    }
}
