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

    private static string BundledPath => Path.Combine(ServiceRig.RepoAssets(), "sandbox", "services.json");

    private static string Json(ServicesSettings s) =>
        System.Text.Json.JsonSerializer.Serialize(s, ServicesSettingsJson.Default.ServicesSettings);

    // Each document holds one bad part beside a good one (images.timeoutSeconds 7): the bad part is named and takes
    // the bundled value, the good one is taken.
    [Theory]
    [InlineData("\"remoteConfig\": null", "remoteConfig", "it should be a section of settings ({ ... }), not null")]
    [InlineData("\"analytics\": null", "analytics", "not null")]
    [InlineData("\"gameAnalytics\": null", "gameAnalytics", "not null")]
    [InlineData("\"adAccounts\": null", "adAccounts", "not null")]
    [InlineData("\"appsFlyer\": null", "appsFlyer", "not null")]
    [InlineData("\"device\": null", "device", "not null")]
    [InlineData("\"consent\": null", "consent", "not null")]
    [InlineData("\"consent\": 3", "consent", "not a number")]
    [InlineData("\"device\": { \"remoteUrlHosts\": null }", "device.remoteUrlHosts", "it should be a list of texts, not null")]
    [InlineData("\"device\": { \"remoteUrlHosts\": [\"evil.example\", null] }", "device.remoteUrlHosts", "it should be a list of texts, not a list")]
    [InlineData("\"consent\": { \"region\": null }", "consent.region", "it should be a text, not null")]
    [InlineData("\"consent\": { \"latencySeconds\": \"soon\" }", "consent.latencySeconds", "it should be a number, not a text")]
    [InlineData("\"appsFlyer\": { \"networkFailure\": \"yes\" }", "appsFlyer.networkFailure", "it should be true or false, not a text")]
    [InlineData("\"consent\": { \"regoin\": \"outside\" }", "consent.regoin", "it is not a setting")]
    [InlineData("\"consent\": { \"region\": \"mars\" }", "consent.region", "\"mars\" is not a region")]
    [InlineData("\"notifications\": { \"permissionAnswer\": \"maybe\" }", "notifications.permissionAnswer", "is not an answer")]
    [InlineData("\"remoteConfig\": { \"maxKeys\": -1 }", "remoteConfig.maxKeys", "-1 is below 0")]
    [InlineData("\"analytics\": { \"maxFileBytes\": -8 }", "analytics.maxFileBytes", "-8 is below 0")]
    [InlineData("\"analytics\": { \"batchSize\": -5 }", "analytics.batchSize", "-5 is below 0")]
    [InlineData("\"remoteConfig\": { \"timeoutSeconds\": 1e308 }", "remoteConfig.timeoutSeconds", "seconds is not a time from 0 to 86400 seconds")]
    [InlineData("\"consent\": { \"latencySeconds\": -0.5 }", "consent.latencySeconds", "-0.5 seconds is not a time")]
    [InlineData("\"remoteConfig\": { \"maxKeys\": 1e308 }", "remoteConfig.maxKeys", "")]
    [InlineData("\"firebase\": { \"dependencyStatus\": \"Sometimes\" }", "firebase.dependencyStatus", "")]
    public void A_bad_part_of_the_players_file_is_named_with_its_place_and_takes_the_bundled_value(string part, string place, string reason)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var user = Write("user.json", "{ " + part + ", \"images\": { \"timeoutSeconds\": 7 } }");
            var settings = ServicesSettings.Load(BundledPath, user);

            var expected = ServicesSettings.Load(BundledPath, null);
            expected.Images.TimeoutSeconds = 7;
            Assert.Equal(Json(expected), Json(settings));
            var line = Assert.Single(log.Lines, l => l.Message.Contains(user, StringComparison.Ordinal));
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith($"sandbox services: {user} has a bad setting at {place}: ", line.Message);
            Assert.Contains(reason, line.Message);
            Assert.EndsWith("; the bundled value is used", line.Message);
            Assert.DoesNotContain("\n", line.Message);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Every_bad_part_of_one_file_is_named_each_in_its_own_line()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var user = Write("user.json", """{ "consent": null, "remoteConfig": { "maxKeys": -1, "throttleWindowSeconds": 1e308 }, "device": { "remoteUrlHosts": null, "openUrls": false } }""");
            var settings = ServicesSettings.Load(BundledPath, user);

            Assert.False(settings.Device.OpenUrls);
            Assert.Equal(["play.google.com", "buildsite-studio.github.io"], settings.Device.RemoteUrlHosts);
            Assert.Equal(("inside", 2000, 60.0), (settings.Consent.Region, settings.RemoteConfig.MaxKeys, settings.RemoteConfig.ThrottleWindowSeconds));
            var places = log.Lines.Where(l => l.Message.Contains(user, StringComparison.Ordinal)).Select(l => l.Message.Split(": ")[1]).Order().ToArray();
            Assert.Equal(["consent", "device.remoteUrlHosts", "remoteConfig.maxKeys", "remoteConfig.throttleWindowSeconds"],
                places.Select(p => p[(p.LastIndexOf(' ') + 1)..]).ToArray());
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_folder_in_place_of_the_players_file_is_named_and_the_bundled_settings_used()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var user = Path.Combine(_folder, "services.json");
            Directory.CreateDirectory(user);
            var settings = ServicesSettings.Load(BundledPath, user);
            Assert.Equal(Json(ServicesSettings.Load(BundledPath, null)), Json(settings));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == $"sandbox services: {user} is a folder, not a file; it is ignored");
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
