using BuildSite.Platform;

namespace BuildSite.Engine.Settings;

/// <summary>Loads the player's settings and registers them as a <see cref="PlayerSettings"/> service that is saved when it changes.</summary>
public static class SettingsModule
{
    public static void Install(World world, LaunchOptions options)
    {
        var paths = world.GetService<AppPaths>();
        if (paths is null || options.Check)
        {
            // Nowhere to keep them (a check run, a bare test world): defaults, kept in memory.
            world.SetService(new PlayerSettings());
            return;
        }
        var file = SettingsFile.In(paths);
        var settings = file.Load();
        world.SetService(settings);
        world.AddSystem(new SettingsSaver(world, file, settings));
    }
}
