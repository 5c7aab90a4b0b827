using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The three analytics services write one readable JSON line per event and keep the last ones in memory.</summary>
public sealed class AnalyticsEventTests
{
    private const string Settings = """
        { "analytics": { "keepInMemory": 3 }, "appsFlyer": { "requestSeconds": 0.2 } }
        """;

    private readonly ServiceRig _rig = new(ServiceRig.NewRoot(), Settings);

    private List<JsonElement> Lines(string file) =>
        File.ReadAllLines(_rig.Paths.Data(file)).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Firebase_events_are_written_with_their_parameters()
    {
        var analytics = _rig.World.RequireService<IFirebaseAnalytics>();
        analytics.LogEvent("LevelStart_12");
        analytics.LogEvent(FirebaseAnalyticsNames.EventScreenView, "Main_Menu", "");
        analytics.LogEvent("ad_impression", new AnalyticsParameter("ad_platform", "AppLovin"), new AnalyticsParameter("value", 0.002), new AnalyticsParameter("currency", "USD"));

        var lines = Lines("analytics-firebase.jsonl");
        Assert.Equal(["LevelStart_12", "screen_view", "ad_impression"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal("", lines[1].GetProperty("params").GetProperty("Main_Menu").GetString());
        var impression = lines[2].GetProperty("params");
        Assert.Equal(0.002, impression.GetProperty("value").GetDouble());
        Assert.Equal("USD", impression.GetProperty("currency").GetString());
        Assert.Equal(["ad_platform", "value", "currency"], impression.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void A_name_the_real_service_refuses_is_recorded_with_a_note()
    {
        var analytics = _rig.World.RequireService<IFirebaseAnalytics>();
        analytics.LogEvent("CP_Click:MainMenu:Alpha");
        var line = Lines("analytics-firebase.jsonl").Single();
        Assert.Equal("CP_Click:MainMenu:Alpha", line.GetProperty("event").GetString());
        Assert.Contains("would refuse", line.GetProperty("note").GetString());
    }

    [Fact]
    public void Game_analytics_drops_events_before_it_starts_and_writes_them_after()
    {
        var ga = _rig.World.RequireService<IGameAnalytics>();
        ga.NewDesignEvent("Main_Menu_Screen:Scene_Opened");
        Assert.False(File.Exists(_rig.Paths.Data("analytics-gameanalytics.jsonl")));

        ga.Initialize();
        ga.NewDesignEvent("Main_Menu_Screen:play_BTN:Clicked");
        ga.NewProgressionEvent(ProgressionStatus.Start, "Tarvolk", "Level_3");
        ga.NewProgressionEvent(ProgressionStatus.Fail, "Tarvolk", "Level_3");

        var lines = Lines("analytics-gameanalytics.jsonl");
        Assert.Equal(["session_start", "Main_Menu_Screen:play_BTN:Clicked", "Start:Tarvolk:Level_3", "Fail:Tarvolk:Level_3"],
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(("Start", "Tarvolk", "Level_3"),
            (lines[2].GetProperty("status").GetString(), lines[2].GetProperty("progression01").GetString(), lines[2].GetProperty("progression02").GetString()));
    }

    [Fact]
    public void Attribution_starts_after_its_request_and_then_records_revenue()
    {
        var af = _rig.World.RequireService<IAppsFlyer>();
        var notices = new List<AttributionRequestResponse>();
        af.OnRequestResponse += notices.Add;
        var receiver = new Receiver();
        af.InitSDK(_rig.World.RequireService<IServiceKeys>().Get(ServiceKeyNames.AppsFlyerDevKey)!, "", receiver);
        af.EnableTCFDataCollection(true);
        af.StartSDK();
        af.LogAdRevenue(new AdRevenueData("early", MediationNetwork.GoogleAdMob, "USD", 0.01), null);
        Assert.False(af.IsSDKInitialized());

        Assert.True(_rig.RunUntil(af.IsSDKInitialized));
        af.SetIsDebug(true);
        af.LogAdRevenue(new AdRevenueData("AdMob Network", MediationNetwork.GoogleAdMob, "EUR", 0.004),
            new Dictionary<string, string> { ["ad_unit"] = "ca-app-pub-0000000000000000/1000000001", ["ad_type"] = "Banner" });

        Assert.Equal(200, notices[0].StatusCode);
        Assert.Contains("Organic", receiver.Data);
        var lines = Lines("attribution-appsflyer.jsonl");
        Assert.Equal(["start", "af_ad_revenue"], lines.Select(l => l.GetProperty("event").GetString()));
        var revenue = lines[1];
        Assert.Equal(("AdMob Network", "GoogleAdMob", "EUR", 0.004),
            (revenue.GetProperty("monetizationNetwork").GetString(), revenue.GetProperty("mediationNetwork").GetString(),
             revenue.GetProperty("currency").GetString(), revenue.GetProperty("revenue").GetDouble()));
        Assert.Equal("Banner", revenue.GetProperty("additionalParameters").GetProperty("ad_type").GetString());
    }

    [Fact]
    public void Attribution_with_a_bad_key_reports_the_refusal_and_drops_revenue()
    {
        var af = _rig.World.RequireService<IAppsFlyer>();
        var notices = new List<AttributionRequestResponse>();
        af.OnRequestResponse += notices.Add;
        af.InitSDK("short", "", null);
        af.StartSDK();
        Assert.True(_rig.RunUntil(() => notices.Count > 0));
        Assert.Equal(401, notices[0].StatusCode);
        Assert.False(af.IsSDKInitialized());
        af.LogAdRevenue(new AdRevenueData("x", MediationNetwork.ApplovinMax, "USD", 0.01), null);
        Assert.False(File.Exists(_rig.Paths.Data("attribution-appsflyer.jsonl")));
    }

    [Fact]
    public void Attribution_that_cannot_reach_the_service_stays_unstarted_and_drops_revenue()
    {
        using var rig = new ServiceRig(ServiceRig.NewRoot(), """{ "appsFlyer": { "requestSeconds": 0.2, "networkFailure": true } }""");
        var af = rig.World.RequireService<IAppsFlyer>();
        var notices = new List<AttributionRequestResponse>();
        af.OnRequestResponse += notices.Add;
        var receiver = new Receiver();
        af.InitSDK(rig.World.RequireService<IServiceKeys>().Get(ServiceKeyNames.AppsFlyerDevKey)!, "", receiver);
        af.StartSDK();
        Assert.True(rig.RunUntil(() => notices.Count > 0));
        Assert.Equal(0, notices[0].StatusCode);
        Assert.StartsWith("fail:", receiver.Data);
        Assert.False(af.IsSDKInitialized());
        af.LogAdRevenue(new AdRevenueData("x", MediationNetwork.GoogleAdMob, "USD", 0.01), null);
        Assert.False(File.Exists(rig.Paths.Data("attribution-appsflyer.jsonl")));
        Assert.False(File.Exists(rig.Paths.Data("attribution-install.txt")));
    }

    [Fact]
    public void The_inspector_keeps_the_last_events_and_counts_them_all()
    {
        var analytics = _rig.World.RequireService<IFirebaseAnalytics>();
        for (var i = 1; i <= 5; i++) analytics.LogEvent("LevelStart_" + i);
        var source = _rig.World.RequireService<RecordedEventSources>().Sources.Single(s => s.ServiceName == "Firebase Analytics");
        Assert.Equal(["LevelStart_3", "LevelStart_4", "LevelStart_5"], source.Recent.Select(e => e.Name));
        Assert.Equal(5, source.TotalCount);
        Assert.Equal(5, File.ReadAllLines(_rig.Paths.Data("analytics-firebase.jsonl")).Length);
    }

    [Fact]
    public void A_full_event_file_is_set_aside_and_a_new_one_begun()
    {
        var file = Path.Combine(_rig.Root, "rotate.jsonl");
        var journal = new BuildSite.Sandbox.Analytics.EventJournal("Test", file, 10, maxFileBytes: 1024);
        for (var i = 0; i < 30; i++) journal.Record("event_" + i, [new("padding", new string('x', 40))]);
        Assert.True(File.Exists(file + ".1"));
        var lines = File.ReadAllLines(file + ".1").Concat(File.ReadAllLines(file)).ToList();
        Assert.Equal("event_29", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("event").GetString());
        Assert.True(new FileInfo(file).Length < 1024 + 200);
    }

    [Fact]
    public void The_first_event_after_a_torn_line_starts_a_line_of_its_own()
    {
        var file = Path.Combine(_rig.Root, "torn.jsonl");
        File.WriteAllText(file, "{\"time\":\"2026-12-01T00:00:00Z\",\"event\":\"whole\"}\n{\"time\":\"2026-12-01T00:00:01Z\",\"ev");   // killed mid-line
        var journal = new BuildSite.Sandbox.Analytics.EventJournal("Test", file, 10);
        journal.Record("after_the_crash", []);
        journal.Record("and_the_next", []);

        var lines = File.ReadAllLines(file);
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("\"ev", lines[1]);
        Assert.Equal(["after_the_crash", "and_the_next"], lines[2..].Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    private sealed class Receiver : IConversionDataReceiver
    {
        public string Data { get; private set; } = "";
        public void OnConversionDataSuccess(string conversionData) => Data = conversionData;
        public void OnConversionDataFail(string error) => Data = "fail: " + error;
    }
}
