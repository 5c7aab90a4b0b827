using BuildSite.Game.Consent;
using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Startup;

public sealed class RestartTests
{
    private const string Inside = """{ "consent": { "region": "inside" } }""";

    private static bool Active(StartupWorld game, string path) => game.World.Find(path) is { ActiveInHierarchy: true };

    [Fact]
    public void The_answers_and_the_remote_values_outlive_a_restart_and_a_damaged_file_falls_back_to_its_last_good_copy()
    {
        var remote = Path.Combine(Path.GetTempPath(), "buildsite-remote-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(remote, """{ "tv_RepoprtAppFlyer": false, "tv_Notifications": "" }""");
        try
        {
            using var first = new StartupWorld(servicesJson: Inside, scriptedRemote: false, headless: false, filePrefs: true, remoteConfig: remote).StartGame();
            first.Frames(30);
            first.Find<Button>("UI/TermsPanel/Accept").Click();
            first.Frames(30);
            first.Find<Button>("UI/CmpPanel/ConcentScreen/Yes").Click();
            Assert.True(first.RunUntil(() => first.Services.Consent.OpenDialog is not null, 5));
            first.Services.Consent.OpenDialog!.Accept();
            Assert.True(first.RunUntilWall(() => first.Scene == "Splash" && !AppFlyerHandler._instance!.default_canRepoprtAppFlyerLogs));
            var firstFetch = first.Services.RemoteConfig.Info.FetchTime;

            using var second = first.Restart(servicesJson: Inside, scriptedRemote: false, headless: false).StartGame();
            second.Frames(30);
            Assert.False(Active(second, "UI/TermsPanel"));
            Assert.False(Active(second, "UI/CmpPanel/ConcentScreen"));
            Assert.True(second.RunUntil(() => second.Find<SplashConcentManager>("UI/CmpPanel").ServicesStarted, 5));
            Assert.Null(second.Services.Consent.OpenDialog);   // answered in the first run
            Assert.Equal("false", second.Services.RemoteConfig.GetValue("tv_RepoprtAppFlyer").StringValue);
            // This run's own fetch has come back and been kept (its last write leaves a good copy beside the file).
            Assert.True(second.RunUntilWall(() => second.Services.RemoteConfig.Info.FetchTime > firstFetch && second.Scene == "Splash"));
            second.Frames(10);

            var data = second.Paths.DataFolder;
            using var third = second.Restart(servicesJson: Inside, scriptedRemote: false, headless: false);
            third.Dispose();   // only its files matter: stop it before they are damaged
            Thread.Sleep(800);  // a second fetch of the last run may still be on its way to the file
            foreach (var file in new[] { "prefs.json", "remote-config.json" })
            {
                Assert.True(File.Exists(Path.Combine(data, file + ".bak")), file + " has no last good copy");
                File.WriteAllText(Path.Combine(data, file), "{ \"half written");
            }

            using var fourth = new StartupWorld(second.Root, servicesJson: Inside, scriptedRemote: false, headless: false, filePrefs: true, remoteConfig: remote);
            Assert.Equal(2, fourth.LinesContaining("loaded the last good copy"));
            Assert.Equal(1, fourth.Prefs.GetInt(PreferenceKeys.TermsShown));
            Assert.Equal(ValueSource.RemoteValue, fourth.Services.RemoteConfig.GetValue("tv_RepoprtAppFlyer").Source);
            fourth.StartGame();
            fourth.Frames(30);
            Assert.False(Active(fourth, "UI/TermsPanel"));
        }
        finally { File.Delete(remote); }
    }
}
