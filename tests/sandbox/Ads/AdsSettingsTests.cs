using BuildSite.Engine;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The sandbox ads settings file: the bundled one, the command-line override, and clear errors.</summary>
public class AdsSettingsTests
{
    [Fact]
    public void The_bundled_file_reads_and_serves_every_format_of_both_networks()
    {
        var s = AdsSandboxSettings.Load(AdsSandboxSettings.DefaultPath(RepoAssets.Folder));
        Assert.Equal("AdMob", s.MobileAds.DisplayName);
        Assert.Equal("MAX", s.Max.DisplayName);
        Assert.True(s.MobileAds.KnowsUnit("ca-app-pub-1234567890123456/1234567890"));
        Assert.False(s.MobileAds.KnowsUnit("0000000000000a01"));
        Assert.True(s.Max.KnowsUnit("0000000000000a01"));
        Assert.False(s.Max.KnowsUnit(""));
        Assert.True(s.MobileAds.Format(SandboxAdFormat.Rewarded).RewardTime > 0);
        Assert.True(s.Max.Format(SandboxAdFormat.Rewarded).RewardTime > 0);
    }

    [Theory]
    [InlineData("""{ "networks": { "admob": { "formats": { "banner": { "fillRate": 1.5 } } } } }""", "networks.admob.formats.banner.fillRate", "out of range")]
    [InlineData("""{ "networks": { "max": { "fromats": {} } } }""", "networks.max.fromats", "not a network setting")]
    [InlineData("""{ "networks": { "other": {} } }""", "networks.other", "not a network")]
    [InlineData("""{ "networks": { "max": { "formats": { "rewarded": { "adLength": 5, "rewardTime": 9 } } } } }""", "networks.max.formats.rewarded.rewardTime", "longer than the ad")]
    [InlineData("""{ "networks": { "max": { "formats": { "interstitial": { "latency": [2, 1] } } } } }""", "networks.max.formats.interstitial.latency", "below min")]
    [InlineData("""{ "networks": { "max": { "unitIdPattern": "([a-" } } }""", "networks.max.unitIdPattern", "not a valid pattern")]
    [InlineData("""{ "networks": { "admob": { "currency": "dollars" } } }""", "networks.admob.currency", "currency code")]
    [InlineData("{ \"networks\": {\n  \"admob\": { \"initDelay\": } } }", "line 2", "not valid JSON")]
    [InlineData("""{ "networks": { "max": { "initNever": 1 } } }""", "networks.max.initNever", "true or false")]
    public void A_bad_file_names_the_file_the_place_and_the_problem(string json, string place, string problem)
    {
        var e = Assert.Throws<AdsSettingsException>(() => AdsSandboxSettings.Parse(json, "ads-test.json"));
        Assert.Equal("ads-test.json", e.File);
        Assert.StartsWith(place, e.Place);
        Assert.Contains(problem, e.Problem);
        Assert.StartsWith("ads-test.json: " + place, e.Message);
    }

    [Fact]
    public void The_command_line_file_replaces_the_bundled_one_and_a_missing_one_stops_the_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "buildsite-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "my-ads.json");
            File.WriteAllText(path, """{ "networks": { "max": { "initDelay": 7 } } }""");
            var world = new World();
            var ads = SandboxAdsModule.Install(world, new LaunchOptions { AdsConfig = path, Seed = 3, AssetsFolder = RepoAssets.Folder });
            Assert.Equal(7, ads.Settings.Max.InitDelay);
            Assert.Same(ads.Max, world.GetService<IMaxSdk>());
            Assert.Same(ads.MobileAds, world.GetService<IMobileAds>());
            Assert.Same(ads, world.GetSystem<SandboxAds>());

            var missing = Path.Combine(dir, "nope.json");
            var e = Assert.Throws<AdsSettingsException>(() => SandboxAdsModule.LoadSettings(new LaunchOptions { AdsConfig = missing }));
            Assert.Contains("nope.json", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_network_set_never_to_start_stays_starting_however_long_the_game_waits_and_its_loads_fail()
    {
        var settings = AdsSandboxSettings.Parse("""{ "networks": { "admob": { "initNever": true, "initDelay": 0.1 }, "max": { "initNever": true } } }""", "hang.json");
        Assert.True(settings.MobileAds.InitNever);
        Assert.True(settings.Max.InitNever);

        var w = new AdsTestWorld(tune: s =>
        {
            s.MobileAds.InitNever = true;
            s.Max.InitNever = true;
        });
        InitializationStatus? status = null;
        var maxStarted = 0;
        w.MobileAds.Initialize(s => status = s);
        w.Max.OnSdkInitializedEvent += _ => maxStarted++;
        w.Max.InitializeSdk([AdsTestWorld.MaxInter]);
        MaxErrorInfo? error = null;
        w.Max.Interstitial.OnAdLoadFailedEvent += (_, e) => error = e;
        for (var i = 0; i < 400; i++) w.Runner.Frame(10f); // over an hour of real time

        Assert.Null(status);
        Assert.Equal(0, maxStarted);
        Assert.False(w.Max.IsInitialized());
        w.Max.LoadInterstitial(AdsTestWorld.MaxInter);
        Assert.True(w.Until(() => error is not null));
        Assert.Equal(MaxErrorCode.SdkNotInitialized, error!.Code);
    }

    [Theory]
    [InlineData("no-fill")]
    [InlineData("show-failures")]
    [InlineData("init-never")]
    public void A_fault_file_is_the_bundled_settings_with_its_one_fault_on_every_format_of_both_networks(string fault)
    {
        var bundled = AdsSandboxSettings.Load(AdsSandboxSettings.DefaultPath(RepoAssets.Folder));
        var faulty = AdsSandboxSettings.Load(Path.Combine(RepoAssets.Folder, "sandbox", "faults", fault + ".json"));
        foreach (var (was, now) in new[] { (bundled.MobileAds, faulty.MobileAds), (bundled.Max, faulty.Max) })
        {
            Assert.Equal(was.UnitIds.Order(), now.UnitIds.Order());
            Assert.Equal(was.Formats.Keys.Order(), now.Formats.Keys.Order());
            Assert.Equal(fault == "init-never", now.InitNever);
            foreach (var format in was.Formats.Keys)
            {
                var (a, b) = (was.Formats[format], now.Formats[format]);
                Assert.Equal(fault == "no-fill" ? 0 : fault == "show-failures" ? 1 : a.FillRate, b.FillRate);
                Assert.Equal(fault == "show-failures" ? 1 : a.ShowFailureRate, b.ShowFailureRate);
                Assert.Equal((a.LatencyMin, a.LatencyMax, a.AdLength, a.RewardTime), (b.LatencyMin, b.LatencyMax, b.AdLength, b.RewardTime));
            }
        }
    }
}
