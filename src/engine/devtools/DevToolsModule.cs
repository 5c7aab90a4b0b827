using BuildSite.Engine.Scenes;
using BuildSite.Platform;

namespace BuildSite.Engine.DevTools;

/// <summary>
/// The studio's tools in a development run (<c>--dev</c>): the performance overlay (F7), the scene inspector (F6)
/// and hot reload of scene and prefab files. A run without <c>--dev</c> has none of them.
/// </summary>
public static class DevToolsModule
{
    public static void Install(World world, LaunchOptions options)
    {
        if (!options.Dev || options.Check) return;
        world.AddSystem(new PerformanceOverlay());
        world.AddSystem(new SceneInspector());
        if (world.Scenes.Source is SceneFileSource files) world.AddSystem(new HotReload(files));
    }
}
