using BuildSite.Engine.Diagnostics;
using BuildSite.Engine.Storage;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>The pieces of start-up that depend on which engine parts are built in.</summary>
public static class Startup
{
    /// <summary>
    /// The preferences file in the data folder; a damaged file is reported and its last good copy loaded. Saves
    /// are written behind the game (the session count saved at the start, say, waits for no disk); closing the
    /// store at the end waits for them.
    /// </summary>
    public static IPreferences OpenPreferences(AppPaths paths)
    {
        var prefs = PreferencesFile.Open(paths);
        prefs.WritesBehind = true;
        return prefs;
    }

    /// <summary>Another BuildSite holds the store: this one must not touch it.</summary>
    public static bool IsStoreLocked(Exception e) => e is PreferencesLockedException;

    public const string CompiledCodeProfile = "startup.jitprofile";

    /// <summary>
    /// The note of the methods a start compiles: one for the game's own start (its menus), and one for each scene a
    /// start goes straight into (<c>--level</c>: the gameplay scene), whose start compiles much the menus never do
    /// and little of what they do; each start then has ahead what a start of its kind compiled last time.
    /// </summary>
    public static string CompiledCodeProfileFor(string? firstScene) =>
        firstScene is { Length: > 0 and <= 64 } name && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? $"startup-{name}.jitprofile"
            : CompiledCodeProfile;

    /// <summary>Whether this process is the game started on its own (not a test host calling in).</summary>
    public static bool IsGameProcess => System.Reflection.Assembly.GetEntryAssembly() == typeof(Startup).Assembly;

    /// <summary>
    /// Has the runtime note which methods this start compiles, in the cache folder, and compile the ones the last
    /// start of its kind (<see cref="CompiledCodeProfileFor"/>: by the scene named on the command line, if any) noted on
    /// other cores ahead of their first call. Only the game's own process does this (not a test
    /// host calling in), and only once it holds the preferences, so a second start that gives way writes nothing.
    /// </summary>
    public static void RecordCompiledCode(AppPaths paths, string? firstScene)
    {
        if (!IsGameProcess) return;
        System.Runtime.ProfileOptimization.SetProfileRoot(paths.CacheFolder);
        System.Runtime.ProfileOptimization.StartProfile(CompiledCodeProfileFor(firstScene));
    }

    public static IDisposable? OpenLogFile(AppPaths paths)
    {
        try { return RotatingFileLogSink.Attach(paths); }
        catch (IOException e)
        {
            // A read-only state folder must not keep the game from starting; the console still has the log.
            Log.Warning($"the log file can't be written in {paths.StateFolder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Runs the game in its window; <paramref name="headless"/> is the fallback without one.</summary>
    public static int RunWindowed(World world, LaunchOptions options, Func<int> headless) =>
        BuildSite.Engine.Window.WindowHost.Run(world, options, () =>
        {
            // No display: a screenshot can't be taken, so that is a failure; otherwise the game goes on headless.
            if (options.Screenshot is not null) return ExitCodes.Fatal;
            Log.Warning("running headless instead");
            // Sound still plays where a device answers, as it would have in the window.
            if (world.GetSystem<IAudioMixer>() is BuildSite.Engine.Audio.AudioMixer mixer) BuildSite.Engine.Audio.AudioModule.OpenDevice(mixer);
            return headless();
        });
}
