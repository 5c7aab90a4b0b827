using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The services' settings: the bundled file overlaid by the player's, a broken file reported and skipped.</summary>
public sealed class ServicesSettingsTests
{
    private readonly string _folder = ServiceRig.NewRoot();

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void The_players_file_replaces_members_one_by_one()
    {
        var bundled = Write("bundled.json", """{ "consent": { "region": "inside", "latencySeconds": 0.4 }, "appsFlyer": { "devKey": "AAAAAAAAAAAAAAAAAAAAAA" } }""");
        var user = Write("user.json", """{ "consent": { "region": "outside" } }""");
        var settings = ServicesSettings.Load(bundled, user);
        Assert.Equal(("outside", 0.4), (settings.Consent.Region, settings.Consent.LatencySeconds));
        Assert.Equal("AAAAAAAAAAAAAAAAAAAAAA", settings.AppsFlyer.DevKey);
    }

    [Theory]
    [InlineData("{ \"consent\": { \"region\": ", "not valid JSON")]
    [InlineData("{ \"consent\": { \"regoin\": \"outside\" } }", "bad setting")]
    [InlineData("{ \"consent\": { \"latencySeconds\": \"soon\" } }", "bad setting")]
    [InlineData("[1]", "one JSON object")]
    public void A_broken_players_file_is_reported_with_its_path_and_the_bundled_values_stay(string text, string problem)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var bundled = Write("bundled.json", """{ "consent": { "region": "inside" } }""");
            var user = Write("user.json", text);
            var settings = ServicesSettings.Load(bundled, user);
            Assert.Equal("inside", settings.Consent.Region);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(user) && l.Message.Contains(problem));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void The_bundled_settings_parse()
    {
        var settings = ServicesSettings.Load(Path.Combine(ServiceRig.RepoAssets(), "sandbox", "services.json"), null);
        Assert.Equal(22, settings.AppsFlyer.DevKey.Length);
        Assert.Equal(5, settings.RemoteConfig.ThrottleFetches);
    }
}
