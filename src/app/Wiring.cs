using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// Puts the engine, sandbox and game modules into a new world. Each module has one installer that adds its
/// systems, services and asset kinds (the game's: its managers); every installer must be safe headless.
/// </summary>
public static class Wiring
{
    public static void Install(World world, LaunchOptions options)
    {
        // modules: one line each, in the order they need each other
        BuildSite.Engine.Settings.SettingsModule.Install(world, options);
        BuildSite.Engine.Audio.AudioModule.Install(world, options);
        BuildSite.Engine.Render.RenderModule.Install(world, options);
        BuildSite.Engine.Physics.PhysicsModule.Install(world, options);
        BuildSite.Engine.Ui.UiModule.Install(world, options);
        BuildSite.Sandbox.Ads.SandboxAdsModule.Install(world, options);
        BuildSite.Sandbox.SandboxServicesModule.Install(world, options);
        BuildSite.Game.GameModule.Install(world, options);
        BuildSite.Engine.DevTools.DevToolsModule.Install(world, options);
        // end of modules
    }
}
