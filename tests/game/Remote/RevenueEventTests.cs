using System.Text.Json;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Remote;

public sealed class RevenueEventTests : IDisposable
{
    private const string ManyEvents = """{ "analytics": { "keepInMemory": 20000 } }""";
    private readonly StartupWorld _game = new(servicesJson: ManyEvents);

    public void Dispose() => _game.Dispose();

    private IAdRevenueEvents Revenue => _game.World.RequireService<IAdRevenueEvents>();

    /// <summary>The consent step has started the clients and the fetch has come back with these values.</summary>
    private void Started(Dictionary<string, string>? remote = null)
    {
        AppFlyerHandler._instance!.InitlizeAppsFlyer();
        FirebaseConfig.instance!.StartInitlization();
        Assert.True(_game.RunUntil(() => _game.Remote!.FetchPending, 2));
        _game.Remote!.CompleteFetch(remote ?? new Dictionary<string, string>());
        _game.Seconds(1);
        Assert.True(_game.Services.AppsFlyer.IsSDKInitialized());
    }

    private static Dictionary<string, string> Params(RecordedEvent e)
    {
        using var doc = JsonDocument.Parse(e.Json);
        return doc.RootElement.GetProperty("params").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ToString());
    }

    private RecordedEvent OnlyAnalytics(string name) => Assert.Single(_game.AnalyticsEvents, e => e.Name == name);

    [Fact]
    public void A_MAX_impression_goes_to_both_services_with_its_revenue_in_dollars()
    {
        Started();
        Revenue.LogMAXAdRevenue("AppLovin Exchange", "unit-a", "INTER", 0.002, "LevelEnd");

        var e = OnlyAnalytics("ad_impression");
        Assert.Equal(new Dictionary<string, string>
        {
            ["ad_platform"] = "AppLovin", ["ad_source"] = "AppLovin Exchange", ["ad_unit_name"] = "unit-a", ["ad_format"] = "INTER",
            ["ad_placement"] = "LevelEnd", ["value"] = "0.002", ["currency"] = "USD",
        }, Params(e));
        var af = Assert.Single(_game.AttributionEvents, a => a.Name == "af_ad_revenue");
        Assert.Contains("\"mediationNetwork\":\"ApplovinMax\"", af.Json, StringComparison.Ordinal);
        Assert.Contains("\"placement\":\"LevelEnd\"", af.Json, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "", "NA", "USD")]
    [InlineData("Google AdMob", "EUR", "Google AdMob", "EUR")]
    public void An_AdMob_impression_names_a_missing_source_and_currency(string source, string currency, string sentSource, string sentCurrency)
    {
        Started();
        Revenue.LogAdmobAdRevenue(source, "unit-b", "Banner", currency, 1.5, "");

        var p = Params(OnlyAnalytics("Ad_Impression_Data"));
        Assert.Equal(sentSource, p["ad_source"]);
        Assert.Equal(sentCurrency, p["currency"]);
        Assert.Equal("Admob", p["ad_platform"]);
        Assert.Equal("1.5", p["value"]);
        Assert.Single(_game.AttributionEvents, a => a.Name == "af_ad_revenue");
    }

    [Fact]
    public void Nothing_is_sent_before_the_clients_have_started()
    {
        Revenue.LogMAXAdRevenue("n", "unit-a", "INTER", 0.01, "p");
        Revenue.LogAdmobAdRevenue("n", "unit-b", "Banner", "USD", 0.01, "");
        Assert.DoesNotContain(_game.AnalyticsEvents, e => e.Name is "ad_impression" or "Ad_Impression_Data");
        Assert.DoesNotContain(_game.AttributionEvents, e => e.Name == "af_ad_revenue");
    }

    [Theory]
    [InlineData("false", false)]
    [InlineData("true", true)]
    [InlineData("perhaps", true)]   // not a boolean: the switch keeps its value
    public void The_remote_switch_turns_the_attribution_revenue_events_off_and_the_analytics_ones_go_on(string remote, bool sent)
    {
        Started(new Dictionary<string, string> { ["tv_RepoprtAppFlyer"] = remote });
        Revenue.LogMAXAdRevenue("n", "unit-a", "INTER", 0.01, "p");
        Assert.Equal(sent, _game.AttributionEvents.Any(a => a.Name == "af_ad_revenue"));
        OnlyAnalytics("ad_impression");
    }

    [Fact]
    public void Milestones_fire_exactly_when_the_summed_revenue_crosses_them()
    {
        Started();
        var client = FirebaseConfig.instance!;
        client.AdsLTVThreshold = [0.1, 0.2, 0.5];
        client.tcpaThreshHoldEventNames = ["Top50", "Top40"];   // the third threshold has no name: no event

        client.LogTCPAFirebaseAdEvent(0.05, "USD", "AppLovin", "net", "INTER", "unit");
        client.LogTCPAFirebaseAdEvent(0.20, "USD", "AppLovin", "net", "INTER", "unit");
        client.LogTCPAFirebaseAdEvent(0.30, "USD", "Admob", "net", "INTER", "unit");

        Assert.Equal(["Top50", "Top40"], _game.AnalyticsEvents.Where(e => e.Name.StartsWith("Top", StringComparison.Ordinal)).Select(e => e.Name));
        Assert.Equal("0.1", Params(OnlyAnalytics("Top50"))["value"]);
        Assert.Equal(2, _game.AnalyticsEvents.Count(e => e.Name == "ad_impression"));
        Assert.Equal(1, _game.AnalyticsEvents.Count(e => e.Name == "Ad_Impression_Data"));
        Assert.Equal(0.55f, _game.Prefs.GetFloat(FirebaseConfig.previousOnedayAdRevenueCachePrefKey), 4);
    }

    [Fact]
    public void The_remote_milestone_record_replaces_the_thresholds_and_names()
    {
        Started(new Dictionary<string, string>
        {
            ["tv_tcpa_json_data"] = """{ "AdsLTVThreshold": [0.3], "tcpaThreshHoldEventNames": ["Remote_Top"] }""",
        });
        Assert.Equal([0.3], FirebaseConfig.instance!.AdsLTVThreshold);
        Assert.Equal(["Remote_Top"], FirebaseConfig.instance.tcpaThreshHoldEventNames);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(35)]
    [InlineData(50)]
    [InlineData(100)]
    public void With_sampling_on_each_unit_and_destination_sends_the_remote_share_of_its_impressions(int percent)
    {
        Started(new Dictionary<string, string>
        {
            ["tv_DataSampling"] = $$"""{ "enableDataSamplingMax": true, "enableDataSamplingAdmob": true, "SamplingRatioMAXAPF": {{percent}}, "SamplingRatioAdmobAPF": {{percent}}, "SamplingRatioMAXFRB": {{percent}}, "SamplingRatioAdmobFRB": {{percent}} }""",
        });
        var orchestrator = AdsPlugin.Instance ?? _game.World.CreateObject("Ads").AddComponent<AdsPlugin>();
        orchestrator.executionController = new APFExecutionController(new Random(percent + 7).NextDouble);
        const int impressions = 2000;
        for (var i = 0; i < impressions; i++)
        {
            Revenue.LogMAXAdRevenue("n", "max-1", "INTER", 0.01, "p");
            Revenue.LogMAXAdRevenue("n", "max-2", "BANNER", 0.01, "p");
            Revenue.LogAdmobAdRevenue("n", "admob-1", "Banner", "USD", 0.01, "");
        }

        int Analytics(string unit) => _game.AnalyticsEvents.Count(e => e.Json.Contains($"\"ad_unit_name\":\"{unit}\"", StringComparison.Ordinal));
        int Attribution(string unit) => _game.AttributionEvents.Count(e => e.Json.Contains($"\"ad_unit\":\"{unit}\"", StringComparison.Ordinal));
        foreach (var sent in new[] { Analytics("max-1"), Analytics("max-2"), Analytics("admob-1"), Attribution("max-1"), Attribution("max-2"), Attribution("admob-1") })
            Assert.InRange(sent, impressions * percent / 100 - 1, impressions * percent / 100 + 1);
    }
}
