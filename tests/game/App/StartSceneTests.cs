/*
 * Drives the real Start scene in a headless world held in memory, without going through
 * Program.Run. The constructor registers the paths and launch options, installs the wiring, loads
 * the scene and runs two frames, so each test begins with the scene up. The tests then find
 * controls by their path in the scene, click or move them, and check the player settings, the
 * active scene or the world's quit flag.
 */
using BuildSite.App;
using BuildSite.Demo;
using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

public sealed class StartSceneTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-start-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessRunner _runner;

    public StartSceneTests()
    {
        _runner = new HeadlessRunner(new MemoryPreferences(), AssetsFolder.Locate());
        var options = new LaunchOptions { Headless = true, AssetsFolder = _runner.Source.AssetsFolder };
        // Both services are in the world before Wiring.Install and the scene load, which come
        // after them in that order.
        _runner.World.SetService(AppPaths.Under(_root).Ensure());
        _runner.World.SetService(options);
        Wiring.Install(_runner.World, options);
        _runner.LoadScene("Start");
        _runner.RunFrames(2);
    }

    public void Dispose()
    {
        _runner.World.Quit();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A wrong path fails here with a null reference; the path is the object names joined by
    /// slashes.
    /// </summary>
    private T Find<T>(string path) where T : class => _runner.World.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void The_sliders_start_at_the_saved_volumes_and_change_them()
    {
        var settings = _runner.World.RequireService<PlayerSettings>();
        Assert.Equal(settings.MusicVolume, Find<Slider>("UI/Music").value);

        Find<Slider>("UI/Music").value = 0.25f;
        Find<Slider>("UI/Effects").value = 0.5f;

        Assert.Equal(0.25f, settings.MusicVolume, 3);
        Assert.Equal(0.5f, settings.EffectsVolume, 3);
    }

    [Fact]
    public void The_full_screen_button_flips_the_setting_and_says_so()
    {
        var settings = _runner.World.RequireService<PlayerSettings>();
        var before = settings.FullScreen;
        Find<Button>("UI/FullScreen").Click();
        Assert.NotEqual(before, settings.FullScreen);
        // Compared with the setting as it is after the click, so the test holds whichever state it
        // started in.
        Assert.EndsWith(settings.FullScreen ? "on" : "off", Find<Text>("UI/FullScreen/Label").text);
    }

    [Theory]
    [InlineData("UI/Widgets", "Demo_Widgets")]
    [InlineData("UI/Physics", "Demo_Physics")]
    [InlineData("UI/Sandbox", "Demo_Sandbox")]
    public void Each_bench_button_opens_its_scene(string button, string scene)
    {
        Find<Button>(button).Click();
        // The scene is checked only after one more frame has run, not straight after the click.
        _runner.Frame();
        Assert.Equal(scene, _runner.World.ActiveScene.Name);
    }

    [Fact]
    public void Quit_quits_and_an_unknown_scene_is_logged_not_thrown()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // An exception from Load would fail the test, and the finally block still takes the sink
        // off the shared log.
        try { Find<SceneLink>("Launcher").Load("Nowhere"); }
        finally { Log.RemoveSink(log); }
        Assert.True(log.Contains("Nowhere"));

        Find<Button>("UI/Quit").Click();
        Assert.True(_runner.World.QuitRequested);
    }
}
