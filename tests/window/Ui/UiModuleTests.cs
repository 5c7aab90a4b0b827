using BuildSite.Engine.Ui;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class UiModuleTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Headless_the_module_lays_out_and_reads_the_players_bindings_but_draws_nothing()
    {
        var paths = AppPaths.Under(_root).Ensure();
        File.WriteAllText(paths.Config(InputBindings.FileName), """{ "version": 1, "actions": { "Brake": { "keys": ["B"] } } }""");
        var world = new World();
        world.SetService(paths);

        UiModule.Install(world, new LaunchOptions { Headless = true });

        Assert.NotNull(world.GetSystem<UiSystem>());
        Assert.Null(world.GetSystem<UiRenderer>());
        var bindings = world.GetService<InputBindings>()!;
        Assert.Same(bindings, world.GetSystem<InputBindings>());
        Assert.Equal([Key.B], bindings.GetBinding("Brake").keys);
    }

    [Fact]
    public void A_check_run_reads_no_player_files()
    {
        var paths = AppPaths.Under(_root).Ensure();
        File.WriteAllText(paths.Config(InputBindings.FileName), "not json");
        var world = new World();
        world.SetService(paths);

        UiModule.Install(world, new LaunchOptions { Headless = true, Check = true });

        Assert.Null(world.GetService<InputBindings>()!.Path);
        Assert.True(File.Exists(paths.Config(InputBindings.FileName))); // not set aside either
    }
}
