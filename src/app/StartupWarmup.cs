using System.Text.RegularExpressions;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// Gets ready on another core what the start is about to use, while the main thread goes through the start in
/// its own order: the console's writers and the log file's line, the preferences' file format (JSON, SHA-256) in
/// memory, regular expressions (the ad networks' unit-id patterns), the services settings' JSON metadata, the
/// default control bindings, the reading of the bundled UI font and ads settings, and the list of component types. Each step only makes early what its first
/// real use would otherwise make on the spot (library set-up, compiled code, cached tables; a bundled file read
/// here is read again there, and this reading dropped); none reads a player's file, writes anything or logs,
/// and a step that fails leaves the real use to meet the problem and report it as it always has.
/// </summary>
public static class StartupWarmup
{
    private static readonly TaskCompletionSource<string> AssetsFolder = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Whether the run is a start of the game, which the warm-up is for; a check, the desktop-entry commands and
    /// the ads simulator (its sessions are processes of their own, as many as there are cores) go without.
    /// </summary>
    public static bool Helps(LaunchOptions options) =>
        !options.Check && !options.InstallDesktopEntry && !options.UninstallDesktopEntry &&
        options.SimulateAds is null && options.SimulateAdsSession is null && options.Merge is null;

    /// <summary>Starts the steps on three worker threads, in the order the start needs them.</summary>
    public static void Begin()
    {
        Start(Libraries);
        // The longest step on a thread of its own: it is needed soon after the preferences.
        Start(() => Step(BuildSite.Sandbox.Services.ServicesSettings.PrepareBinding));
        Start(() =>
        {
            // The console's writers and the log file's line: the first log line comes early.
            Step(() =>
            {
                _ = Console.Out;
                _ = Console.Error;
            });
            Step(BuildSite.Engine.Diagnostics.RotatingFileLogSink.Prepare);
            Step(() => _ = DefaultBindings.Create());
            // The bundled files once the start has found them (it may never, for a bad command line).
            if (AssetsFolder.Task.Wait(TimeSpan.FromSeconds(1))) BundledFiles(AssetsFolder.Task.Result);
            Step(BuildSite.Engine.Scenes.ComponentTypes.Prepare);
        });
    }

    /// <summary>Tells the warm-up where the assets are, so it can read the bundled ads settings and UI font ahead.</summary>
    public static void AssetsFound(string assetsFolder) => AssetsFolder.TrySetResult(assetsFolder);

    /// <summary>
    /// For a run that opens the window: loads on a worker of its own the shared libraries the last window start had
    /// by its first frame (the display client and the OpenGL driver, mostly), so opening the window finds them.
    /// </summary>
    public static void Window(AppPaths paths)
    {
        // Before loading any of them: what the window later brings in is what was not there now.
        BuildSite.Engine.Window.WindowLibraries.NoteBeforeWindow();
        Start(() => Step(() => BuildSite.Engine.Window.WindowLibraries.LoadNoted(paths.Cache(BuildSite.Engine.Window.WindowLibraries.FileName))));
    }

    /// <summary>
    /// For a run that opens the window: opens it (hidden until its first frame) on a thread of its own, first thing,
    /// where it was last time, while the start sets the game up; the window host takes it over.
    /// </summary>
    public static void OpenWindow(LaunchOptions options, AppPaths paths)
    {
        if (options.Headless || options.Replay is not null || !BuildSite.Engine.Window.WindowHost.HasDisplay()) return;
        BuildSite.Engine.Window.WindowAhead.Open(paths.Config(BuildSite.Engine.Window.WindowPlacement.FileName));
    }

    private static void Start(Action steps) => new Thread(() => steps()) { IsBackground = true, Name = "start-up warm-up" }.Start();

    private static void Libraries()
    {
        Step(BuildSite.Engine.Storage.PreferencesFile.Prepare);
        Step(() => _ = new Regex("^[a-z0-9-]+/[0-9]+$", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100)).IsMatch("a-1/2"));
    }

    private static void BundledFiles(string assets)
    {
        Step(() =>
        {
            var fonts = Path.Combine(assets, "fonts");
            _ = BuildSite.Engine.Ui.TrueTypeMetrics.Load(Path.Combine(fonts, BuildSite.Engine.Ui.UiFont.RegularFile), BuildSite.Engine.Ui.UiFont.Codepoints);
        });
        Step(() => _ = BuildSite.Sandbox.Ads.AdsSandboxSettings.Load(BuildSite.Sandbox.Ads.AdsSandboxSettings.DefaultPath(assets)));
    }

    private static void Step(Action step)
    {
        try { step(); }
        catch (Exception)
        {
            // Only a head start: the real use runs the same code and reports what is wrong.
        }
    }
}
