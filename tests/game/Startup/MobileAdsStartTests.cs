using BuildSite.Platform;

namespace BuildSite.Game.Tests.Startup;

/// <summary>The first scene when the mobile-ads network is slow to start, or never finishes starting.</summary>
public sealed class MobileAdsStartTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-adsstart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private const string Outside = """{ "consent": { "region": "outside" } }""";

    [Theory]
    [InlineData(null, 0.0, 2.0)]              // the bundled networks: the consent flow follows their start
    [InlineData("""{ "networks": { "admob": { "initDelay": 25 } } }""", 9.9, 11.0)]
    [InlineData("""{ "networks": { "admob": { "initNever": true } } }""", 9.9, 11.0)]
    public void The_consent_flow_goes_on_without_a_network_that_has_not_started_in_time_and_runs_once(string? ads, double from, double to)
    {
        string? config = null;
        if (ads is not null)
        {
            Directory.CreateDirectory(_root);
            config = Path.Combine(_root, "ads.json");
            File.WriteAllText(config, ads);
        }
        using var game = new StartupWorld(servicesJson: Outside, acceptTerms: true, adsConfig: config).StartGame();
        var start = game.World.Clock.RealTime;

        Assert.True(game.RunUntil(() => game.LinesContaining("Calling ConsentInformation.Update") > 0, 15));
        Assert.InRange(game.World.Clock.RealTime - start, from, to);
        Assert.Equal(ads is null ? 0 : 1, game.LinesContaining("the consent flow goes on without it"));
        Assert.True(game.RunUntil(() => game.Scene == "Splash", 10), "still in " + game.Scene);

        // A start that comes in after the wait does not run the flow a second time.
        game.Seconds(20);
        Assert.Equal(1, game.LinesContaining("Calling ConsentInformation.Update"));
    }
}
