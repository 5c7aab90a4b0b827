using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.Ads;

/// <summary>The orchestrator's start-up, its launch sequence, its once-guards and the app-open ad on return.</summary>
public sealed class LaunchSequenceTests : IDisposable
{
    private AdsRig? _rig;

    public void Dispose()
    {
        _rig?.Dispose();
    }

    private AdsRig Rig(Action<AdsSandboxSettings>? tune = null, string? appOpen = null, int appOpenNetwork = 1, bool failOver = true)
    {
        _rig = new AdsRig(tune, r =>
        {
            if (appOpen is not null) r.Values["tv_appOpenSetting"] = appOpen;
            r.Values["tv_AdsType"] = $$"""{"MedationForAppOpen":{{appOpenNetwork}}}""";
            r.Values["tv_FailOverLogic"] = $$"""{"enableAppOpenFailOverLogic":{{(failOver ? "true" : "false")}}}""";
        });
        _rig.Plugin.NextSceneName = "MainMenu";
        AdCovers.BuildMissing(_rig.Plugin);
        return _rig;
    }

    [Fact]
    public void Headless_the_splash_scene_reaches_the_main_menu_after_the_launch_wait()
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-splash-" + Guid.NewGuid().ToString("N"));
        var runner = new HeadlessRunner(new MemoryPreferences(), AssetsFolder.Locate());
        try
        {
            var options = new LaunchOptions { Headless = true, AssetsFolder = runner.Source.AssetsFolder };
            runner.World.SetService(AppPaths.Under(root).Ensure());
            runner.World.SetService(options);
            Wiring.Install(runner.World, options);
            runner.LoadScene("Splash");

            Assert.True(runner.RunUntil(() => runner.World.ActiveScene.Name == "MainMenu", 200_000, 0.05f), "the splash never moved on");

            // The orchestrator came with the game module, outlived the switch and wrote down its launch decisions.
            var ads = AdsPlugin.Instance!;
            Assert.False(ads.IsDestroyed);
            Assert.True(MediationSettings.adsPluginInitialized);
            Assert.NotEqual(0, ads.Decisions.Count);
            Assert.True(File.Exists(Path.Combine(root, "state", AdDecisionRecorder.FileName)));
        }
        finally
        {
            runner.World.Quit();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    public static TheoryData<string, double, double, double, double?> Timings => new()
    {
        // app-open record, then seconds to: interstitial load, rewarded load, scene switch, banner (null: comes after the scene)
        { """{"OpenAdOnLaunchWaitTime":10,"OpenAdOnLaunchFromSession":2}""", 3, 6, 10, 5 },
        { """{"OpenAdOnLaunchWaitTime":4,"OpenAdOnLaunchFromSession":2}""", 1.2, 2.4, 4, 1 },
        { """{"OpenAdOnLaunchWaitTime":600,"OpenAdOnLaunchFromSession":2}""", 9, 18, 30, 25 }, // capped at 30 s
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void The_launch_sequence_preloads_then_switches_scene_after_the_wait(string appOpen, double inter, double rewarded, double scene, double? banner)
    {
        var rig = Rig(appOpen: appOpen);
        rig.StartNetworks();
        var t0 = rig.World.Clock.Time;
        double? interAt = null, rewardedAt = null, sceneAt = null, bannerAt = null;

        rig.Plugin.LoadAdsOnAppLaunch();
        rig.Until(() =>
        {
            var t = rig.World.Clock.Time - t0;
            if (interAt is null && (rig.Max.IsInterstitialAdLoading || rig.Max.isInterstitialAvailable())) interAt = t;
            if (rewardedAt is null && (rig.Max.IsRewardedAdLoading || rig.Max.isMAXRewardedAdAvailable())) rewardedAt = t;
            if (bannerAt is null && rig.Ads.Banners.Count > 0) bannerAt = t;
            if (sceneAt is null && rig.Plugin.asyncOperation is not null) sceneAt = t;
            return rig.World.ActiveScene.Name == "MainMenu";
        }, 60);

        Assert.Equal(inter, interAt!.Value, 1);
        Assert.Equal(rewarded, rewardedAt!.Value, 1);
        Assert.Equal(banner!.Value, bannerAt!.Value, 1);
        Assert.Equal(scene, sceneAt!.Value, 1);
        Assert.Equal("MainMenu", rig.World.ActiveScene.Name);
        Assert.True(rig.Plugin.isshownFirstTime, "after the scene load the banner is asked for once more");
    }

    [Fact]
    public void The_launch_app_open_ad_shows_just_before_the_next_scene_and_the_first_banner_follows_its_close()
    {
        var rig = Rig();
        rig.StartNetworks();
        rig.Plugin.LoadAdsOnAppLaunch();

        Assert.True(rig.Until(() => rig.Ads.Current is not null, 20));
        Assert.Equal(AdsRig.MaxAppOpen, rig.Ads.Current!.UnitId);
        Assert.NotEqual("MainMenu", rig.World.ActiveScene.Name);
        Assert.True(rig.Until(() => rig.World.ActiveScene.Name == "MainMenu", 5));
        Assert.False(rig.Plugin.isshownFirstTime);

        rig.CloseAd();

        Assert.True(rig.Plugin.isshownFirstTime);
        Assert.True(rig.Until(() => rig.Ads.VisibleBanners.Any(), 5));
        Assert.False(rig.Plugin.LoadingScreen!.ActiveSelf);
        Assert.True(MediationSettings.RestrictInterAdAfterOpenAd);
    }

    /// <summary>Every final outcome of the launch ad brings exactly one first-banner request.</summary>
    [Theory]
    [InlineData(1, true, false, false)]     // MAX fails to load, no fail-over
    [InlineData(1, true, true, true)]       // MAX fails, the AdMob stand-in fails too
    [InlineData(0, false, false, true)]     // AdMob chosen, it fails to load
    [InlineData(1, false, false, false)]    // MAX loads but can't show, no fail-over
    public void Every_ending_of_the_launch_ad_requests_the_first_banner_once(int network, bool maxLoadFails, bool failOver, bool admobFails)
    {
        var rig = Rig(tune: s =>
        {
            var max = s.Max.Format(SandboxAdFormat.AppOpen);
            if (maxLoadFails) max.FillRate = 0;
            else max.ShowFailureRate = 1;
            if (admobFails) s.MobileAds.Format(SandboxAdFormat.AppOpen).FillRate = 0;
        }, appOpenNetwork: network, failOver: failOver);
        rig.StartNetworks();

        rig.Plugin.LoadAdsOnAppLaunch();
        Assert.True(rig.Until(() => rig.World.ActiveScene.Name == "MainMenu", 20));
        rig.Seconds(3);

        Assert.Null(rig.Ads.Current);
        Assert.True(rig.Plugin.isshownFirstTime);
        Assert.False(rig.Plugin.LoadingScreen!.ActiveSelf);
        var bannerShows = Enumerable.Range(0, rig.Plugin.Decisions.Count)
            .Select(rig.Plugin.Decisions.Newest).Count(d => d is { Format: AdFormat.Banner, Reason: "show" });
        Assert.Equal(1, bannerShows);
    }

    [Fact]
    public void The_plugin_starts_once_and_a_duplicate_leaves_the_registered_one_in_place()
    {
        var rig = Rig();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            rig.Plugin.InitiliazePlugin();
            rig.Plugin.InitiliazePlugin();
            Assert.True(rig.Until(() => rig.World.ActiveScene.Name == "MainMenu", 30));
        }
        finally { Log.RemoveSink(log); }
        // The second call started nothing: the networks were asked to start once.
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("InitializeSdk called again", StringComparison.Ordinal));
        rig.CloseAd();
        var switches = 0;
        rig.World.Scenes.SceneLoaded += _ => switches++;

        var duplicate = rig.World.CreateObject("Second orchestrator").AddComponent<AdsPlugin>();
        duplicate.InitiliazePlugin();
        rig.Seconds(30);

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(rig.Plugin, AdsPlugin.Instance);
        Assert.Equal(0, switches);
    }

    [Fact]
    public void A_duplicate_on_an_object_with_other_managers_goes_alone()
    {
        var rig = Rig();
        var shared = rig.World.CreateObject("Scene managers");
        var neighbour = shared.AddComponent<MemoryHelper>();

        var duplicate = shared.AddComponent<AdsPlugin>();
        var remoteDuplicate = shared.AddComponent<JSON_RemoteSettings>();
        rig.Frames(2);

        Assert.True(duplicate.IsDestroyed);
        Assert.True(remoteDuplicate.IsDestroyed);
        Assert.False(neighbour.IsDestroyed);
        Assert.False(shared.IsDestroyed);
        Assert.Same(rig.Plugin, AdsPlugin.Instance);
        Assert.Same(rig.RemoteSettings, JSON_RemoteSettings._instance);
        Assert.Equal(1, JSON_RemoteSettings.currentsession);
    }

    [Fact]
    public void Focus_regained_after_a_minimise_brings_the_resume_app_open_ad()
    {
        var rig = Rig(appOpen: """{"enableOpenAdOnPause":true}""");
        rig.StartNetworks();

        rig.World.SetPaused(true);
        rig.Frames(5);
        rig.World.SetFocus(true);
        rig.World.SetPaused(false);

        Assert.True(rig.Until(() => rig.Ads.Current is not null, 5));
        Assert.Equal(AdsRig.MaxAppOpen, rig.Ads.Current!.UnitId);
        Assert.Single(Enumerable.Range(0, rig.Plugin.Decisions.Count).Select(rig.Plugin.Decisions.Newest),
            d => d is { Format: AdFormat.AppOpen, Reason: "return from the background" });
    }

    [Fact]
    public void Coming_back_from_a_full_screen_ad_brings_no_app_open_ad_and_opens_the_gate_again()
    {
        var rig = Rig(appOpen: """{"enableOpenAdOnPause":true}""");
        rig.StartNetworks();
        MediationSettings.shouldShowOpenAd = false;

        rig.World.SetPaused(true);
        rig.World.SetPaused(false);
        rig.Seconds(3);

        Assert.Null(rig.Ads.Current);
        Assert.True(MediationSettings.shouldShowOpenAd);
    }

    [Fact]
    public void A_pause_before_ad_mob_has_started_does_nothing()
    {
        var rig = Rig(appOpen: """{"enableOpenAdOnPause":true}""");
        MediationSettings.shouldShowOpenAd = false;

        rig.World.SetPaused(true);
        rig.World.SetPaused(false);
        rig.Seconds(2);

        Assert.False(MediationSettings.shouldShowOpenAd);
        Assert.Null(rig.Ads.Current);
    }
}
