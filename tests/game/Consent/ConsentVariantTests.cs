using BuildSite.Game.Consent;
using BuildSite.Game.Remote;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;
using BuildSite.Sandbox.Device;

namespace BuildSite.Game.Tests.Consent;

public sealed class ConsentVariantTests
{
    private static string Region(string region, bool networkFailure = false) =>
        $$"""{ "consent": { "region": "{{region}}", "networkFailure": {{(networkFailure ? "true" : "false")}} } }""";

    private static (StartupWorld Game, Func<int> Fired) Gdpr(string settings)
    {
        var game = new StartupWorld(servicesJson: settings, headless: false);
        var fired = 0;
        var script = game.World.CreateObject("Consent").AddComponent<GDPRScript>();
        script.Objects.AddListener(() => fired++);
        return (game, () => fired);
    }

    [Fact]
    public void Outside_the_consent_region_the_form_script_lets_the_game_go_on_at_once()
    {
        var (game, fired) = Gdpr(Region("outside"));
        using (game)
        {
            game.Seconds(2);
            Assert.Equal(1, fired());
            Assert.Null(game.Services.Consent.OpenDialog);
            Assert.True(GDPRScript.IsShowForm);
        }
    }

    [Fact]
    public void Inside_it_waits_for_the_answer_and_then_goes_on_once()
    {
        var (game, fired) = Gdpr(Region("inside"));
        using (game)
        {
            Assert.True(game.RunUntil(() => game.Services.Consent.OpenDialog is not null, 3));
            Assert.Equal(0, fired());
            game.Services.Consent.OpenDialog!.Reject();
            game.Seconds(2);
            Assert.Equal(1, fired());
            Assert.False(GDPRScript.IsShowForm);
            Assert.Null(game.Services.Consent.OpenDialog);   // answered: the form loaded again is not shown
        }
    }

    [Fact]
    public void A_failed_update_ends_its_flow_without_going_on()
    {
        var (game, fired) = Gdpr(Region("inside", networkFailure: true));
        using (game)
        {
            game.Seconds(2);
            Assert.Equal(0, fired());
            Assert.Contains(game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("can't be reached", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("outside", false)]
    [InlineData("inside", true)]
    public void The_flow_without_the_game_s_own_screen_starts_the_services_once(string region, bool asks)
    {
        using var game = new StartupWorld(servicesJson: Region(region), headless: false);
        var flow = game.World.CreateObject("Consent").AddComponent<ConsentManagementSystem>();
        var started = 0;
        flow.servicesStarted.AddListener(() => started++);
        Assert.True(game.RunUntil(() => flow.ServicesStarted || game.Services.Consent.OpenDialog is not null, 3));
        Assert.Equal(asks, game.Services.Consent.OpenDialog is not null);
        game.Services.Consent.OpenDialog?.Accept();
        Assert.True(game.RunUntil(() => flow.ServicesStarted, 3));
        game.Seconds(1);
        Assert.Equal(1, started);
        Assert.True(game.World.RequireService<IMobileAds>().RaiseAdEventsOnMainThread);
    }

    [Fact]
    public void A_link_without_an_address_is_reported_at_start_and_opens_nothing()
    {
        using var game = new StartupWorld();
        var obj = game.World.CreateObject("Terms");
        var text = obj.AddComponent<RichText>();
        text.text = "<a href=\"a\">A</a> <a href=\"b\">B</a>";
        var links = obj.AddComponent<HrefManager>();
        links.hyperLinkDetails =
        [
            new HyperLinkDetails { hyperlinkName = "a", hyperlinkURLAndroid = "" },
            new HyperLinkDetails { hyperlinkName = "b", hyperlinkURLAndroid = "https://buildsite-studio.github.io/b" },
            new HyperLinkDetails { hyperlinkName = "b", hyperlinkURLAndroid = "https://elsewhere.test/" },
        ];
        game.Frames(2);
        Assert.Equal(1, game.LinesContaining("HrefManager:  a link is empty"));

        text.onLinkClick.Invoke("a");
        text.onLinkClick.Invoke("b");
        obj.SetActive(false);
        text.onLinkClick.Invoke("b");   // hidden: not listening
        obj.SetActive(true);
        text.onLinkClick.Invoke("b");   // shown again: listening again

        var opened = ((LoggingUrlLauncher)game.Services.Device.Launcher).Opened;
        Assert.Equal(["https://buildsite-studio.github.io/b", "https://buildsite-studio.github.io/b"], opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void The_attribution_key_comes_from_the_services_settings_and_never_reaches_a_log_line()
    {
        using var game = new StartupWorld(servicesJson: Region("outside"), acceptTerms: true).StartGame();
        JSON_RemoteSettings.pluginLogsEnabled = true;   // the chattiest the clients get
        try
        {
            Assert.True(game.RunUntil(() => game.Services.AppsFlyer.IsSDKInitialized(), 5));
            var key = game.World.RequireService<IServiceKeys>().Get(ServiceKeyNames.AppsFlyerDevKey)!;
            Assert.Equal(key, AppFlyerHandler._instance!.devkey);
            Assert.DoesNotContain(game.Log.Lines, l => l.Message.Contains(key, StringComparison.Ordinal));
            Assert.DoesNotContain(game.AttributionEvents, e => e.Json.Contains(key, StringComparison.Ordinal));
        }
        finally { JSON_RemoteSettings.pluginLogsEnabled = false; }
    }
}
