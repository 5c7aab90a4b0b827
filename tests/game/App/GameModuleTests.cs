using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Game;
using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.App;

public sealed class GameModuleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-module-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private HeadlessRunner Wired(bool check)
    {
        var runner = new HeadlessRunner(new MemoryPreferences(), AssetsFolder.Locate());
        var options = new LaunchOptions { Headless = true, Check = check, AssetsFolder = runner.Source.AssetsFolder };
        runner.World.SetService(AppPaths.Under(_root).Ensure());
        runner.World.SetService(options);
        Wiring.Install(runner.World, options);
        return runner;
    }

    [Fact]
    public void The_game_s_managers_are_installed_once_with_their_clips_and_outlive_scene_loads()
    {
        var runner = Wired(check: false);
        runner.LoadScene("Start");
        runner.RunFrames(2);
        var economy = EconomyManager.instance!;
        var sound = SoundManager.instance!;

        runner.World.Scenes.LoadScene("Demo_Widgets");
        runner.RunFrames(2);

        Assert.Equal("Demo_Widgets", runner.World.ActiveScene.Name);
        Assert.Same(economy, EconomyManager.instance);
        Assert.Same(sound, SoundManager.instance);
        Assert.False(economy.IsDestroyed || sound.IsDestroyed);
        Assert.Same(economy.Object, sound.Object);
        Assert.True(sound.Object.Scene.IsPersistent);
        Assert.NotNull(sound.SFX_spounds!.ButtonClip);
        Assert.NotNull(sound.SFX_spounds.DefaultMainMenuSound);
        Assert.True(sound.audioSourcesBGM[0].isPlaying);   // the menu music started
    }

    [Fact]
    public void A_check_run_installs_no_game_code()
    {
        var runner = Wired(check: true);
        Assert.Null(EconomyManager.instance);
        Assert.Null(SoundManager.instance);
        Assert.Null(runner.World.Find(GameModule.ManagersObject));
    }
}
