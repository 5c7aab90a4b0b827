using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>The pieces of start-up that depend on which engine parts are built in.</summary>
public static class Startup
{
    public static IPreferences OpenPreferences(AppPaths paths) => new MemoryPreferences();

    public static bool IsStoreLocked(Exception e) => false;

    public static IDisposable? OpenLogFile(AppPaths paths) => null;

    /// <summary>Runs the game in its window; <paramref name="headless"/> is the fallback without one.</summary>
    public static int RunWindowed(World world, LaunchOptions options, Func<int> headless)
    {
        Log.Warning("this build has no window yet: running headless");
        return headless();
    }
}
