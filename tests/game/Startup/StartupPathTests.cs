using BuildSite.Game.AdsCore;
using BuildSite.Game.Consent;
using BuildSite.Game.Notifications;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Startup;

public sealed class StartupPathTests
{
    private const string Outside = """{ "consent": { "region": "outside" } }""";
    private const string SamplingKey = "tv_DataSampling";
    private const string FetchedSampling = """{ "enableDataSamplingMax": true, "SamplingRatioMAXFRB": 40 }""";

    public enum Fetch { First, Last, Never, Failed }

    private static Dictionary<string, string> Fetched => new()
    {
        [SamplingKey] = FetchedSampling,
        ["tv_RepoprtAppFlyer"] = "false",
        ["tv_Notifications"] = """{ "notifications": [ { "Title": "Come back", "Text": "t", "Hours": 24, "point": 0 } ] }""",
    };

    private static int Loads(StartupWorld game, string scene) => game.LinesContaining($"scene \"{scene}\" loading");

    [Theory]
    [InlineData(Fetch.First)]
    [InlineData(Fetch.Last)]
    [InlineData(Fetch.Never)]
    [InlineData(Fetch.Failed)]
    public void A_headless_first_run_reaches_the_main_menu_whenever_the_fetch_arrives(Fetch fetch)
    {
        using var game = new StartupWorld(servicesJson: Outside, acceptTerms: true).StartGame();
        var remote = game.Remote!;
        Assert.True(game.RunUntil(() => game.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));
        var asked = game.World.Clock.Time;
        Assert.True(game.RunUntil(() => remote.Fetches >= 1, 1));
        Assert.InRange(remote.Fetches, 1, 2);   // each client at most once (the second to start may find the services up)

        if (fetch == Fetch.First)
        {
            game.Seconds(1);
            remote.CompleteFetch(Fetched);
            Assert.True(game.RunUntil(() => game.Scene == "Splash", 1));
            Assert.True(game.World.Clock.Time - asked < 2.5);      // the fetch, not the 3 seconds, moved it on
        }
        if (fetch == Fetch.Failed)
        {
            remote.FailFetch(FetchFailureReason.Throttled);
            Assert.True(game.RunUntil(() => game.Scene == "Splash", 1));
        }
        if (fetch is Fetch.Last or Fetch.Never)
        {
            Assert.True(game.RunUntil(() => game.Scene == "Splash", 4));
            Assert.InRange(game.World.Clock.Time - asked, 2.9, 3.5);
            Assert.False(JSON_RemoteSettings._instance!.dataSampling.enableDataSamplingMax);
        }
        if (fetch == Fetch.Last)
        {
            game.Seconds(2);
            remote.CompleteFetch(Fetched);
            Assert.True(game.RunUntil(() => JSON_RemoteSettings._instance!.dataSampling.enableDataSamplingMax, 1));
        }
        if (fetch is Fetch.First or Fetch.Last)
        {
            Assert.True(JSON_RemoteSettings._instance!.dataSampling.enableDataSamplingMax);
            Assert.Equal(40, JSON_RemoteSettings._instance.dataSampling.SamplingRatioMAXFRB);
            Assert.False(AppFlyerHandler._instance!.default_canRepoprtAppFlyerLogs);
        }

        Assert.True(game.RunUntil(() => game.Scene == "MainMenu", 40));
        Assert.Equal(1, Loads(game, "Splash"));
        Assert.Equal(1, Loads(game, "MainMenu"));
        Assert.Equal(1, JSON_RemoteSettings.currentsession);
        game.Frames(2);   // the main menu schedules its place's notification from the fetched document
        Assert.Equal(fetch is Fetch.First or Fetch.Last, game.Services.Notifications.All.Any(n => n.Id == 0 && n.Title == "Come back"));
    }

    [Fact]
    public void A_completion_on_a_worker_thread_changes_nothing_the_game_reads_until_a_frame_hands_it_over()
    {
        using var game = new StartupWorld(servicesJson: Outside, acceptTerms: true).StartGame();
        Assert.True(game.RunUntil(() => game.Remote!.Fetches >= 1, 5));
        var sampling = JSON_RemoteSettings._instance!.dataSampling;

        game.Remote!.CompleteFetch(Fetched);
        Thread.Sleep(50);   // the worker's continuations have run by now
        Assert.Same(sampling, JSON_RemoteSettings._instance.dataSampling);
        Assert.True(AppFlyerHandler._instance!.default_canRepoprtAppFlyerLogs);
        Assert.Equal("Consent", game.Scene);

        Assert.True(game.RunUntil(() => JSON_RemoteSettings._instance.dataSampling.enableDataSamplingMax, 1));
        Assert.False(AppFlyerHandler._instance.default_canRepoprtAppFlyerLogs);
    }

    [Theory]
    [InlineData(false, DependencyStatus.UnavailableMissing)]
    [InlineData(true, DependencyStatus.Available)]
    public void A_broken_service_check_still_moves_on_after_3_seconds(bool faults, DependencyStatus status)
    {
        using var game = new StartupWorld(servicesJson: Outside, acceptTerms: true);
        game.World.ReplaceService<IFirebaseApp>(new ReadyFirebaseApp(status, faults));
        game.StartGame();
        Assert.True(game.RunUntil(() => game.Scene == "Splash", 6));
        Assert.Equal(2, game.LinesContaining("Could not resolve all Firebase dependencies: "));   // each client says so
        Assert.Equal(!faults, game.Remote!.Fetches > 0);   // unavailable still initialises; a faulted check does not
        Assert.Equal(!faults, MediationSettings.is_FirebaseAvailable);
    }

    [Fact]
    public void A_later_launch_skips_the_terms_runs_the_consent_step_and_reaches_the_main_menu_with_the_last_values()
    {
        using var first = new StartupWorld(servicesJson: Outside, acceptTerms: true).StartGame();
        Assert.True(first.RunUntil(() => first.Scene == "Splash", 6));

        using var second = first.Restart(servicesJson: Outside);
        second.Remote!.SetActive(Fetched);   // what the last run fetched is in force from the start
        second.StartGame();
        second.Frames(2);
        Assert.False(second.World.Find("UI/TermsPanel")!.ActiveSelf);
        Assert.True(second.RunUntil(() => second.Remote.Fetches >= 1, 5));
        second.Remote.FailFetch(FetchFailureReason.Error);   // offline: the readers take the values in force
        Assert.True(second.RunUntil(() => second.Scene == "MainMenu", 40));
        Assert.Equal(1, Loads(second, "Splash"));
        Assert.True(MediationSettings.is_FirebaseAvailable);
        Assert.True(second.Services.AppsFlyer.IsSDKInitialized());
        Assert.True(JSON_RemoteSettings._instance!.dataSampling.enableDataSamplingMax);
        Assert.Equal(2, JSON_RemoteSettings.currentsession);
    }
}
