using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The services' keys come from the settings and never reach a log line or a file.</summary>
public sealed class SecretKeyTests
{
    private const string DevKey = "Zq8TopSecretDevKey4242";
    private const string GameKey = "feedfacefeedfacefeedfacefeedface";
    private const string SecretKey = "c0ffeec0ffeec0ffeec0ffeec0ffeec0ffeec0ff";

    [Fact]
    public void Keys_are_read_from_the_player_settings_and_masked_everywhere()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var server = new LoopbackServer();
            server.Serve("collect", "{}");
            using var rig = new ServiceRig(ServiceRig.NewRoot(), $$"""
                { "appsFlyer": { "devKey": "{{DevKey}}", "requestSeconds": 0.1 },
                  "gameAnalytics": { "gameKey": "{{GameKey}}", "secretKey": "{{SecretKey}}" },
                  "analytics": { "collector": "{{server.Url("collect")}}", "batchSize": 1 } }
                """);
            var keys = rig.World.RequireService<IServiceKeys>();
            Assert.Equal(DevKey, keys.Get(ServiceKeyNames.AppsFlyerDevKey));

            var af = rig.World.RequireService<IAppsFlyer>();
            af.SetIsDebug(true);
            af.InitSDK(keys.Get(ServiceKeyNames.AppsFlyerDevKey)!, "", null);
            af.StartSDK();
            Assert.True(rig.RunUntil(af.IsSDKInitialized));
            // Even a caller that puts a key into an event gets it masked.
            af.LogAdRevenue(new AdRevenueData("net", MediationNetwork.ApplovinMax, "USD", 0.01), new Dictionary<string, string> { ["leak"] = DevKey });
            var ga = rig.World.RequireService<IGameAnalytics>();
            ga.Initialize();
            ga.NewDesignEvent("leak:" + SecretKey);
            rig.World.RequireService<IFirebaseAnalytics>().LogEvent("leak", "key", GameKey);
            Assert.True(SpinWait.SpinUntil(() => server.Hits("collect") >= 3, TimeSpan.FromSeconds(10)));

            var written = Directory.GetFiles(rig.Root, "*", SearchOption.AllDirectories).Select(File.ReadAllText)
                .Concat(server.Requests.Select(r => r.Body)).Concat(log.Lines.Select(l => l.Message))
                .Append(keys.ToString()!).Append(rig.Services.Settings.AppsFlyer.ToString()!).ToList();
            foreach (var secret in new[] { DevKey, GameKey, SecretKey })
                Assert.DoesNotContain(written, text => text.Contains(secret, StringComparison.Ordinal) && !IsSettingsFile(text));
            Assert.Contains(written, text => text.Contains(SecretText.Mask(DevKey)));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_bad_game_key_is_reported_without_showing_it()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            using var rig = new ServiceRig(ServiceRig.NewRoot(), """{ "gameAnalytics": { "gameKey": "not-hex-TopSecret", "secretKey": "" } }""");
            var ga = rig.World.RequireService<IGameAnalytics>();
            ga.Initialize();
            Assert.False(ga.IsInitialized);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("gameAnalytics.gameKey"));
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains("TopSecret"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    // The player's own settings file is where the keys live; it is the one file allowed to hold them.
    private static bool IsSettingsFile(string text) => text.Contains("\"appsFlyer\"") && text.Contains("\"devKey\"");
}
