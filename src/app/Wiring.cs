using BuildSite.Game;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// Puts the engine, sandbox and game modules into a new world. Each module has one installer that adds its
/// systems, services and asset kinds (the game's: its managers); every installer must be safe headless.
/// </summary>
public static class Wiring
{
    /// <summary>A module by name, with its installer.</summary>
    public readonly record struct Module(string Name, Action<World, LaunchOptions> Install);

    /// <summary>Every module, in the order they need each other (tests pick from this list).</summary>
    public static readonly IReadOnlyList<Module> Modules =
    [
        // modules: one line each, in the order they need each other
        new("settings", BuildSite.Engine.Settings.SettingsModule.Install),
        new("audio", BuildSite.Engine.Audio.AudioModule.Install),
        new("render", BuildSite.Engine.Render.RenderModule.Install),
        new("physics", (world, options) => BuildSite.Engine.Physics.PhysicsModule.Install(world, options)),
        new("ui", BuildSite.Engine.Ui.UiModule.Install),
        new("sandbox-ads", (world, options) => BuildSite.Sandbox.Ads.SandboxAdsModule.Install(world, options)),
        new("sandbox-services", BuildSite.Sandbox.SandboxServicesModule.Install),
        new("game", BuildSite.Game.GameModule.Install),
        new("devtools", BuildSite.Engine.DevTools.DevToolsModule.Install),
        // end of modules
    ];

    public static void Install(World world, LaunchOptions options)
    {
        foreach (var module in Modules)
        {
            module.Install(world, options);
            StartupTimeline.Mark($"module {module.Name} installed");
        }
    }
}
