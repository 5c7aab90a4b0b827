using BuildSite.Engine.Settings;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Settings;

/// <summary>The settings file: round trip, damaged or out-of-range content, and saving after changes.</summary>
public sealed class PlayerSettingsFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-settings-tests", Guid.NewGuid().ToString("N"));
    private readonly AppPaths _paths;

    public PlayerSettingsFileTests() => _paths = AppPaths.Under(_root).Ensure();

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string FilePath => _paths.Config(SettingsFile.FileName);

    [Fact]
    public void Settings_written_are_read_back()
    {
        var file = SettingsFile.In(_paths);
        file.Save(new PlayerSettings { MusicVolume = 0.25f, EffectsVolume = 0.5f, VoiceVolume = 0f, FullScreen = true, VSync = false, Shadows = false, ShadowMapSize = 1024 });
        var back = SettingsFile.In(_paths).Load();
        Assert.Equal((0.25f, 0.5f, 0f, true, false), (back.MusicVolume, back.EffectsVolume, back.VoiceVolume, back.FullScreen, back.VSync));
        Assert.Equal((false, 1024), (back.Shadows, back.ShadowMapSize));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void The_view_camera_and_text_settings_are_written_and_read_back()
    {
        var file = SettingsFile.In(_paths);
        file.Save(new PlayerSettings { RenderScale = 0.75f, CameraSensitivity = 2.5f, InvertCameraX = true, InvertCameraY = true, TextScale = 1.25f });
        var text = File.ReadAllText(FilePath);
        foreach (var member in new[] { "\"renderScale\": 0.75", "\"cameraSensitivity\": 2.5", "\"invertCameraX\": true", "\"invertCameraY\": true", "\"textScale\": 1.25" })
            Assert.Contains(member, text);
        var back = SettingsFile.In(_paths).Load();
        Assert.Equal((0.75f, 2.5f, true, true, 1.25f), (back.RenderScale, back.CameraSensitivity, back.InvertCameraX, back.InvertCameraY, back.TextScale));
        // A file from before these settings gives their defaults.
        File.WriteAllText(FilePath, """{ "musicVolume": 0.5 }""");
        var old = SettingsFile.In(_paths).Load();
        Assert.Equal((1f, 1f, false, false, 1f), (old.RenderScale, old.CameraSensitivity, old.InvertCameraX, old.InvertCameraY, old.TextScale));
    }

    [Theory]
    [InlineData("""{ "renderScale": 0.2 }""", "\"renderScale\" must be a number from 0.5 to 1, found 0.2")]
    [InlineData("""{ "renderScale": "full" }""", "\"renderScale\" must be a number from 0.5 to 1")]
    [InlineData("""{ "cameraSensitivity": 10 }""", "\"cameraSensitivity\" must be a number from 0.25 to 3, found 10")]
    [InlineData("""{ "invertCameraX": "no" }""", "\"invertCameraX\" must be true or false")]
    [InlineData("""{ "invertCameraY": 0 }""", "\"invertCameraY\" must be true or false")]
    [InlineData("""{ "textScale": 3 }""", "\"textScale\" must be a number from 1 to 1.5, found 3")]
    public void A_damaged_new_setting_is_named_and_the_last_good_copy_is_kept(string damaged, string reason)
    {
        var file = SettingsFile.In(_paths);
        file.Save(new PlayerSettings { TextScale = 1.5f, CameraSensitivity = 2f });
        file.Save(new PlayerSettings { TextScale = 1.25f }); // the first content becomes the backup
        File.WriteAllText(FilePath, damaged);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        PlayerSettings loaded;
        try { loaded = SettingsFile.In(_paths).Load(); }
        finally { Log.RemoveSink(sink); }
        Assert.Equal((1.5f, 2f), (loaded.TextScale, loaded.CameraSensitivity));
        var said = string.Join("\n", sink.Lines.Select(l => l.Message));
        Assert.Contains(FilePath, said);
        Assert.Contains(reason, said);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "musicVolume": 3 }""")]
    [InlineData("""{ "fullScreen": "yes" }""")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "shadowMapSize": 1000 }""")]
    [InlineData("""{ "shadowMapSize": 100000 }""")]
    [InlineData("""{ "shadows": 1 }""")]
    public void A_damaged_file_is_set_aside_and_the_last_good_copy_is_used(string damaged)
    {
        var file = SettingsFile.In(_paths);
        file.Save(new PlayerSettings { MusicVolume = 0.3f });
        file.Save(new PlayerSettings { MusicVolume = 0.6f }); // the 0.3 content becomes the backup
        File.WriteAllText(FilePath, damaged);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var loaded = SettingsFile.In(_paths).Load();
            Assert.Equal(0.3f, loaded.MusicVolume);
        }
        finally { Log.RemoveSink(sink); }
        var aside = Directory.GetFiles(_paths.ConfigFolder, SettingsFile.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
    }

    [Fact]
    public void With_no_good_copy_the_defaults_are_used_and_nothing_is_lost()
    {
        File.WriteAllText(FilePath, "{ \"vsync\": 1 }");
        var loaded = SettingsFile.In(_paths).Load();
        Assert.Equal(1f, loaded.MusicVolume);
        Assert.True(loaded.VSync);
        Assert.Single(Directory.GetFiles(_paths.ConfigFolder, SettingsFile.FileName + ".damaged-*"));
    }

    [Fact]
    public void Changes_are_saved_once_things_go_quiet_and_at_shutdown()
    {
        var world = new World();
        world.SetService(_paths);
        SettingsModule.Install(world, new LaunchOptions { Headless = true });
        var settings = world.RequireService<PlayerSettings>();
        settings.EffectsVolume = 0.1f;
        settings.EffectsVolume = 0.2f;
        world.Frame(0.1f);
        Assert.False(File.Exists(FilePath));
        for (var i = 0; i < 6; i++) world.Frame(0.1f);
        Assert.Contains("\"effectsVolume\": 0.2", File.ReadAllText(FilePath));

        settings.MusicVolume = 0.7f;
        world.Quit();
        Assert.Contains("\"musicVolume\": 0.7", File.ReadAllText(FilePath));
    }

    [Fact]
    public void Setting_the_same_value_raises_no_change()
    {
        var s = new PlayerSettings();
        var changes = 0;
        s.Changed += _ => changes++;
        s.MusicVolume = 1f;
        s.VSync = true;
        s.MusicVolume = 2f; // kept within 0..1
        Assert.Equal(0, changes);
        s.FullScreen = true;
        Assert.Equal(1, changes);
    }
}
