using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Engine.Storage;
using BuildSite.Game.Level;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

/// <summary>Whole headless runs of the app: how they end, and what they leave in the log.</summary>
public sealed class RunExitTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-run-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public RunExitTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private int Run(string? scene = null, string? adsConfig = null, int? level = null) => Program.Run(new LaunchOptions
    {
        Headless = true, Frames = 5, DataDir = _root, Scene = scene, AssetsFolder = AssetsFolder.Locate(), AdsConfig = adsConfig, Level = level,
    });

    [Theory]
    [InlineData(0, ExitCodes.Clean)]
    [InlineData(7, ExitCodes.Clean)]
    [InlineData(8, ExitCodes.Usage)]
    public void Level_starts_in_the_gameplay_scene_and_past_the_level_table_exits_2(int level, int code)
    {
        var exit = Run(level: level);
        Assert.True(exit == code, $"exit code {exit}, expected {code}:\n" + string.Join("\n", _log.Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message)));
        if (code == ExitCodes.Clean) Assert.Equal(level, Level_Manager.Instance!.ActiveLevel_No);
    }

    [Fact]
    public void A_run_of_N_frames_quits_clean_and_says_so_in_the_log_file()
    {
        Assert.Equal(ExitCodes.Clean, Run());
        var logFile = AppPaths.Under(_root).State("buildsite.log");
        Assert.Contains("BuildSite stopped (exit code 0)", File.ReadAllText(logFile));
    }

    [Fact]
    public void A_fatal_start_exits_non_zero_with_the_reason_in_the_log()
    {
        var code = Run(scene: "Nowhere");
        Assert.NotEqual(ExitCodes.Clean, code);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("there is no scene \"Nowhere\""));
    }

    [Fact]
    public void A_second_instance_on_the_same_store_is_turned_away_with_a_clear_message()
    {
        using var first = PreferencesFile.Open(AppPaths.Under(_root).Ensure());
        first.SetInt("Coins", 250);
        first.Save();

        Assert.Equal(ExitCodes.AlreadyRunning, Run());

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Another BuildSite is already running"));
        Assert.Equal(250, first.GetInt("Coins"));
    }

    [Theory]
    [InlineData("""{ "networks": { "admob": { "initDelay": "soon" } } }""", "networks.admob.initDelay", "should be a number, not a string")]
    [InlineData("""{ "networks": { "admob": """, "line 1, byte", "is not valid JSON")]
    [InlineData("""{ "network": {} }""", "network", "is not a setting")]
    public void A_broken_settings_file_stops_the_start_with_the_file_the_place_and_the_reason_and_no_trace(string text, string place, string reason)
    {
        Directory.CreateDirectory(_root);
        var file = Path.Combine(_root, "ads.json");
        File.WriteAllText(file, text);

        Assert.Equal(ExitCodes.Fatal, Run(adsConfig: file));

        // The log is the process's: only this run's fatal line counts.
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(file, StringComparison.Ordinal));
        Assert.StartsWith($"fatal: {file}: {place}", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.DoesNotContain("\n", error.Message);
        Assert.DoesNotContain("Exception", error.Message);
    }

    [Fact]
    public void Ads_settings_that_never_end_stop_the_start_over_the_size_limit_in_one_line()
    {
        Assert.Equal(ExitCodes.Fatal, Run(adsConfig: "/dev/zero"));
        var error = Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("/dev/zero", StringComparison.Ordinal));
        Assert.Equal("fatal: /dev/zero: holds more than the 1 MB such a file may be", error.Message);
    }

    [Fact]
    public void A_huge_services_file_is_refused_over_its_size_and_the_game_starts_on_the_bundled_settings()
    {
        var file = AppPaths.Under(_root).Ensure().Config("services.json");
        using (var f = File.Create(file)) f.SetLength(3L << 30);   // sparse: 3 GB claimed, no disk spent

        Assert.Equal(ExitCodes.Clean, Run());
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message == $"sandbox services: {file} is 3 GB, more than the 1 MB such a file may be; it is ignored");
    }

    [Theory]
    [InlineData("""{ "remoteConfig": null }""")]
    [InlineData("""{ "analytics": null, "gameAnalytics": null, "adAccounts": null, "appsFlyer": null, "device": null, "consent": null }""")]
    [InlineData("""{ "device": { "remoteUrlHosts": null }, "remoteConfig": { "timeoutSeconds": 1e308, "maxKeys": -1 } }""")]
    public void Nulls_and_values_out_of_range_in_the_services_file_are_named_and_the_game_starts(string services)
    {
        var file = AppPaths.Under(_root).Ensure().Config("services.json");
        File.WriteAllText(file, services);

        Assert.Equal(ExitCodes.Clean, Run());
        Assert.DoesNotContain(_log.Lines, l => l.Message.StartsWith("fatal:", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith($"sandbox services: {file} has a bad setting at ", StringComparison.Ordinal));
    }
}
