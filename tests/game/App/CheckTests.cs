using BuildSite.App;
using BuildSite.Engine;

namespace BuildSite.Game.Tests.App;

[Collection(BuildSite.Game.Tests.App.ConsoleCollection.Name)]
public class CheckTests
{
    private static (int code, string output) RunCheck(string assets, params string[] more)
    {
        var output = new StringWriter();
        using (ConsoleCapture.To(output, output)) return (Program.Main(["--check", "--assets", assets, .. more]), output.ToString());
    }

    [Fact]
    public void The_shipped_assets_pass_the_check()
    {
        var (code, output) = RunCheck(AssetsFolder.Locate());
        Assert.True(code == ExitCodes.Clean, output);
    }

    [Fact]
    public void A_broken_reference_fails_the_check_naming_the_file_and_the_place()
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        try
        {
            File.WriteAllText(Path.Combine(root, "game.json"), """{ "firstScene": "Good" }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Good.scene.json"), """{ "objects": [ { "name": "A" } ] }""");
            var broken = Path.Combine(root, "prefabs", "Crate.prefab.json");
            File.WriteAllText(broken, """
                { "objects": [ { "name": "Crate",
                    "components": [ { "type": "EconomyManager", "fields": { "prefKey": "Coins" } } ],
                    "children": [ { "name": "Lid", "prefab": "NoSuchPrefab" } ] } ] }
                """);

            var (code, output) = RunCheck(root);

            Assert.Equal(ExitCodes.BadSceneData, code);
            Assert.Contains(broken, output);
            Assert.Contains("line 3", output);
            Assert.Contains("NoSuchPrefab", output);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Theory]
    [InlineData("--ads-config", "ads.json", """{ "networks": { "admob": { "initDelay": "soon" } } }""", "networks.admob.initDelay: should be a number")]
    [InlineData("--ads-config", "ads.json", """{ "networks": { "admob": """, "is not valid JSON")]
    [InlineData("--ads-config", "missing.json", null, "does not exist")]
    [InlineData("--remote-config", "remote.json", """{ "tv_a": 1, "tv_a": 2 }""", "appears twice")]
    [InlineData("--remote-config", "remote.json", """{ "tv_a": """, "not valid JSON")]
    [InlineData("--remote-config", "missing.json", null, "there is no remote-config file")]
    public void A_settings_file_named_on_the_command_line_is_checked_as_a_run_would_read_it(string option, string name, string? text, string reason)
    {
        var folder = Path.Combine(Path.GetTempPath(), "buildsite-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, name);
            if (text is not null) File.WriteAllText(file, text);

            var (code, output) = RunCheck(AssetsFolder.Locate(), option, file);

            Assert.Equal(ExitCodes.BadSceneData, code);
            Assert.Contains(file, output);
            Assert.Contains(reason, output);
            Assert.DoesNotContain("sound", output);
            Assert.DoesNotContain("   at ", output);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_good_settings_file_on_the_command_line_passes()
    {
        var (code, output) = RunCheck(AssetsFolder.Locate(), "--ads-config", Path.Combine(AssetsFolder.Locate(), "sandbox", "ads.json"));
        Assert.True(code == ExitCodes.Clean, output);
    }

    [Fact]
    public void A_broken_bundled_services_file_that_a_run_would_skip_is_reported()
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "sandbox"));
        try
        {
            File.WriteAllText(Path.Combine(root, "game.json"), """{ "firstScene": "Good" }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Good.scene.json"), """{ "objects": [ { "name": "A" } ] }""");
            var services = Path.Combine(root, "sandbox", "services.json");
            File.WriteAllText(services, """{ "device": { "openUrls": """);

            var (code, output) = RunCheck(root);

            Assert.Equal(ExitCodes.BadSceneData, code);
            Assert.Contains(services + " is not valid JSON", output);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [Fact]
    public void A_check_of_a_recording_checks_the_settings_files_its_playback_would_load()
    {
        var folder = Path.Combine(Path.GetTempPath(), "buildsite-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var ads = Path.Combine(folder, "ads.json");
            File.WriteAllText(ads, """{ "networks": { "max": { "initDelay": -1 } } }""");
            var recording = Path.Combine(folder, "run.replay");
            File.WriteAllText(recording, BuildSite.Engine.Replay.ReplayFile.HeaderText(1, DateTimeOffset.UnixEpoch,
                ["--headless", "--ads-config", ads], []) + "end 0\n");

            var (code, output) = RunCheck(AssetsFolder.Locate(), "--replay", recording);

            Assert.Equal(ExitCodes.BadSceneData, code);
            Assert.Contains(ads + ": networks.max.initDelay", output);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
