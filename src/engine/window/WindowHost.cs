using System.Diagnostics;
using BuildSite.Engine.Audio;
using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Window;

/// <summary>
/// Runs the game in its window: a resizable 1280×720 window titled "BuildSite", one <see cref="World.Frame"/>
/// per displayed frame inside BeginDrawing/EndDrawing (so every system's OnRender draws into it, by order),
/// keyboard, mouse and pad into the world's input, F11 and Alt+Enter for full screen. Closing the window quits
/// the world, which saves the preferences.
/// </summary>
public static class WindowHost
{
    public const int Width = 1280;
    public const int Height = 720;
    public const string Title = "BuildSite";

    /// <summary>The game's reverse-DNS application id: its desktop entry, icon, metainfo and window class.</summary>
    public const string ApplicationId = "io.github.buildsite_studio.BuildSite";
    public const int TargetFps = 60;

    /// <summary>The frame rate while the window is minimised: nobody sees those frames, which only keep the game answering.</summary>
    public const int MinimisedFps = 10;

    /// <summary>
    /// Runs until the world quits, the window is closed or <see cref="LaunchOptions.Frames"/> frames have run;
    /// returns the exit code. Without a display it logs why and returns <paramref name="noWindow"/>() (or 1).
    /// </summary>
    public static int Run(World world, LaunchOptions options, Func<int>? noWindow = null)
    {
        if (!HasDisplay())
        {
            Log.Error("window: no display (DISPLAY and WAYLAND_DISPLAY are unset); can't open the window");
            return noWindow?.Invoke() ?? 1;
        }
        var settings = world.GetService<PlayerSettings>();
        if (settings is null)
        {
            settings = new PlayerSettings();
            world.SetService(settings);
        }

        var paths = world.GetService<AppPaths>();
        var placementFile = paths?.Config(WindowPlacement.FileName);
        // The window the start opened ahead while it set the game up, or one opened now.
        var openedAhead = WindowAhead.TakeOver();
        var placement = openedAhead ?? (placementFile is null ? WindowPlacement.Default : WindowPlacement.Load(placementFile));
        if (openedAhead is null)
        {
            using var display = X11Errors.CheckDisplay();
            if (!display.Answers)
            {
                Log.Error($"window: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer; can't open the window");
                return noWindow?.Invoke() ?? 1;
            }
            Open(settings, placement, options.Unpaced);
        }
        if (!Raylib.IsWindowReady())
        {
            Log.Error("window: the window could not be opened (no OpenGL 3.3?)");
            return noWindow?.Invoke() ?? 1;
        }
        X11Errors.Install();
        // The window library would stop in its wait for events for as long as the window is minimised (or on another
        // desktop, which a window manager counts the same): the frames go on instead, so the game hears it went to the
        // background, and another start's request to come forward and a stop signal are answered meanwhile.
        Raylib.SetWindowState(ConfigFlags.AlwaysRunWindow);
        placement = PlaceWindow(placement);
        SetIcon(options.AssetsFolder);
        StartupTimeline.Mark("window placed, icon set");

        var input = new RaylibInputSource();
        var screen = world.GetService<ScreenInfo>();
        if (screen is null)
        {
            screen = new ScreenInfo();
            world.SetService(screen);
        }
        Action<PlayerSettings> apply = s => ApplyDisplaySettings(s, options.Unpaced);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back buttons), not to closing
            world.Input.AddSource(input);
            // The sound device is opened once the first frame is on the screen, which needs no sound.
            if (world.GetSystem<IAudioMixer>() is AudioMixer mixer) mixer.Settings ??= settings;
            if (settings.FullScreen || WindowAhead.TakenOver) ApplyDisplaySettings(settings, options.Unpaced);
            settings.Changed += apply;
            Log.Info($"window: {placement.Width}×{placement.Height}, " + (options.Unpaced ? "unpaced (vsync off, no frame cap)" : $"vsync {(settings.VSync ? "on" : "off")}"));
            return Loop(world, options, settings, screen, paths, ref placement);
        }
        finally
        {
            if (placementFile is not null) SavePlacement(placement, placementFile);
            settings.Changed -= apply;
            world.Input.RemoveSource(input);
            if (!world.QuitRequested) world.Quit(world.ExitCode);
            Raylib.CloseWindow();
            WindowAhead.Closed();
        }
    }

    private static void Open(PlayerSettings settings, WindowPlacement placement, bool unpaced)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until the first frame is drawn, so the desktop never shows an empty white window first.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (settings.VSync && !unpaced) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // What the process has before the window (unless the start noted it earlier, before loading ahead).
        WindowLibraries.NoteBeforeWindow();
        // The window library makes the window's class (X11 WM_CLASS) from the title it is created with, once: created
        // with the application id, the desktop files the window under its entry; the title follows while it is hidden.
        StartupTimeline.Mark("window opening");
        Raylib.InitWindow(placement.Width, placement.Height, ApplicationId);
        StartupTimeline.Mark("window open");
        // A window that did not open (a display that does not answer) has no title to set: the caller says why.
        if (Raylib.IsWindowReady()) Raylib.SetWindowTitle(Title);
    }

    private static int Loop(World world, LaunchOptions options, PlayerSettings settings, ScreenInfo screen, AppPaths? paths,
        ref WindowPlacement placement)
    {
        long frames = 0;
        var presented3D = false;
        var render = world.GetSystem<Render.RenderSystem>();
        var raiseRequest = paths is null ? null : RaiseRequest.In(paths);
        using var listening = raiseRequest?.Listen();
        using var compaction = new HeapCompaction(world.Scenes);
        var nextRaiseCheck = 0.0;
        bool focused = Raylib.IsWindowFocused();
        bool minimised = Raylib.IsWindowMinimized();
        while (!world.QuitRequested)
        {
            // The desktop's counterparts of a phone app's focus and background: focus follows the window's,
            // and a minimised window counts as the app in the background (the preferences are saved then).
            if ((bool)Raylib.IsWindowFocused() != focused)
            {
                focused = !focused;
                world.SetFocus(focused);
            }
            if ((bool)Raylib.IsWindowMinimized() != minimised)
            {
                minimised = !minimised;
                var gameTime = world.Clock.Time.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture);
                Log.Info(minimised ? $"window: minimised; the game is in the background (game time {gameTime} s)" : $"window: back from minimised (game time {gameTime} s)");
                world.SetPaused(minimised);
                if (frames > 0) Raylib.SetTargetFPS(FrameCap(minimised, options.Unpaced));
            }
            if (X11Errors.WindowGone)
            {
                // Destroyed from outside rather than closed: the same clean stop as the close button.
                Log.Info("window: the window was destroyed from outside; stopping as if it was closed");
                world.Quit(0);
                break;
            }
            if (Raylib.WindowShouldClose())
            {
                world.Quit(0);
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                (Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))))
                settings.FullScreen = !settings.FullScreen;

            // What the window is, not what was asked for: a switch the desktop refused shows as windowed.
            var dpi = Raylib.GetWindowScaleDPI();
            screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), dpi.X, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));

            // Unpaced, a frame is a fixed step whatever it took, and gives work on other threads its moment first.
            if (options.Unpaced) FramePace.BeforeUnpacedFrame(world, recorded: options.Record is not null);
            var dt = options.Unpaced ? FramePace.FrameTime : Raylib.GetFrameTime();
            compaction.BeforeFrame();
            if (frames == 0) StartupTimeline.Mark("first frame begins");
            Raylib.BeginDrawing();
            try
            {
                world.Frame(dt);
                // The window is hidden until its first frame is drawn, so the desktop never shows it empty; shown
                // now, before the swap, that frame is the first the player sees.
                if (frames == 0)
                {
                    StartupTimeline.Mark("first frame drawn");
                    Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
                    StartupTimeline.Mark("window shown");
                }
            }
            finally { Raylib.EndDrawing(); }

            frames++;
            compaction.AfterFrame();
            if (frames <= 2 && Log.IsEnabled(LogLevel.Debug))
            {
                var t = world.Timings;
                StartupTimeline.Mark($"frame {frames} presented (the frame: input {t.InputMs:0.0} ms, physics {t.PhysicsMs:0.0}, update {t.UpdateMs:0.0}, UI {t.UiMs:0.0}, render {t.RenderMs:0.0})");
            }
            if (frames == 1) Log.Info($"window: first frame presented {SinceStart():0} ms after the start");
            if (!presented3D && render is { Drew3D: true })
            {
                presented3D = true;
                Log.Info($"window: first 3D frame presented {SinceStart():0} ms after the start");
            }
            if (frames == 1) AfterFirstFrame(world, paths, options.Unpaced);
            if (!minimised && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowState(ConfigFlags.MaximizedWindow))
                placement = Current(placement);
            if (raiseRequest is not null && world.Clock.RealTime >= nextRaiseCheck)
            {
                nextRaiseCheck = world.Clock.RealTime + 0.5;
                if (raiseRequest.Take()) Raise();
            }
            if (options.Frames > 0 && frames >= options.Frames)
            {
                if (render is not null) Log.Info($"window: the last frame drew {render.Queue.Drawn} objects");
                world.Quit(0);
            }
            // The last frame drawn is the one the screenshot shows, whatever ended the run.
            if (world.QuitRequested && options.Screenshot is { } path) Screenshot(path);
        }
        return world.ExitCode;
    }

    /// <summary>Writes the frame just shown as a PNG (read back after EndDrawing, as Raylib needs).</summary>
    public static unsafe bool Screenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error($"screenshot: {full} could not be written");
                    return false;
                }
            }
            finally { Raylib.UnloadImage(image); }
            Log.Info($"screenshot: wrote {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot: {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The frames a second the loop is held to: none unpaced, few while nobody sees the window.</summary>
    private static int FrameCap(bool minimised, bool unpaced) => minimised ? MinimisedFps : unpaced ? 0 : TargetFps;

    /// <summary>Milliseconds since the process started, as the system keeps it (in 10 ms steps); a benchmark times it from outside.</summary>
    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// What waits until the first frame is on the screen: the frame-rate pacing (unless unpaced), the note of the libraries the window
    /// brought in, and the sound device (which on a desktop's sound server takes a while to answer) with the sound set's clips.
    /// </summary>
    private static void AfterFirstFrame(World world, AppPaths? paths, bool unpaced)
    {
        // Paced from the second frame on: the first is presented as soon as it is drawn.
        Raylib.SetTargetFPS(FrameCap(minimised: false, unpaced));
        if (paths is not null) WindowLibraries.Record(paths.Cache(WindowLibraries.FileName));
        if (world.GetSystem<IAudioMixer>() is not AudioMixer mixer) return;
        AudioModule.OpenDevice(mixer);
        StartupTimeline.Mark("sound device asked");
        // The sound set's clips are made on first play; with a device to play them on, make them now,
        // beside the frames, rather than at the first press of a button.
        if (mixer.HasOutput) world.GetService<SoundSet>()?.PrepareInBackground();
    }

    /// <summary>Another start of the game asked for this window: bring it forward.</summary>
    private static void Raise()
    {
        if (Raylib.IsWindowMinimized()) Raylib.RestoreWindow();
        Raylib.SetWindowFocused();
        Log.Info("window: brought forward for another start of the game");
    }

    /// <summary>Sizes the window to the saved placement, fitted to the monitors there are now, and moves it there.</summary>
    private static WindowPlacement PlaceWindow(WindowPlacement saved)
    {
        var monitors = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var fitted = saved.FitTo(monitors);
        if (fitted.Width != saved.Width || fitted.Height != saved.Height) Raylib.SetWindowSize(fitted.Width, fitted.Height);
        if (fitted.HasPosition) Raylib.SetWindowPosition(fitted.X, fitted.Y);
        return fitted;
    }

    private static WindowPlacement Current(WindowPlacement was)
    {
        var at = Raylib.GetWindowPosition();
        var now = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return now == was ? was : now;
    }

    private static void SavePlacement(WindowPlacement placement, string file)
    {
        try { placement.Save(file); }
        catch (IOException e) { Log.Warning($"window: the window's place could not be saved: {e.Message}"); }
        catch (UnauthorizedAccessException e) { Log.Warning($"window: the window's place could not be saved: {e.Message}"); }
    }

    private static void SetIcon(string assetsFolder)
    {
        var file = Path.Combine(assetsFolder, "icon", "buildsite-48.png");
        if (!File.Exists(file)) return;
        var image = Raylib.LoadImage(file);
        if (image.Width > 0) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    // An unpaced run keeps vertical sync off whatever the settings say (and leaves the setting as it is).
    private static void ApplyDisplaySettings(PlayerSettings s, bool unpaced)
    {
        if (!Raylib.IsWindowReady()) return;
        // Borderless full screen: no video-mode switch, and Alt+Tab keeps working.
        var isFull = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (s.FullScreen != isFull) Raylib.ToggleBorderlessWindowed();
        var wanted = s.VSync && !unpaced;
        if (WindowAhead.TakenOver)
        {
            WindowAhead.SetVSync(wanted);
            return;
        }
        var vsync = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        if (wanted && !vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (!wanted && vsync) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
