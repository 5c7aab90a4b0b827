using System.Runtime.InteropServices;
using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Window;

/// <summary>
/// Opens the game's window on a thread of its own while the main thread sets the game up, so that connecting to the
/// display and starting the OpenGL driver (most of a window's start) overlap the start's own work; the window host
/// then takes the window over on the main thread, where every frame is drawn. The window is made hidden, as the host
/// makes it, and only shown with its first frame.
/// <para>
/// The OpenGL context moves from the opening thread to the main thread through GLX (released on the one, made
/// current on the other). The window library keeps its own note of the thread's current context, which does not
/// follow, so the swap interval (vertical sync) is set through GLX as well from then on. Where the window is not a
/// GLX one (a Wayland session) the opening thread closes it again and the host opens it the usual way.
/// </para>
/// </summary>
public static unsafe class WindowAhead
{
    private static Thread? _opening;
    private static Opened? _opened;
    private static bool _vsync;
    private static bool _wanted;
    private static delegate* unmanaged<nint, ulong, int, void> _swapIntervalExt;
    private static delegate* unmanaged<uint, int> _swapIntervalMesa;

    /// <summary>What the opening thread hands over.</summary>
    private sealed record Opened(WindowPlacement Placement, nint Display, ulong Drawable, nint Context);

    /// <summary>Whether the window in use was opened ahead and taken over (the swap interval then goes through GLX).</summary>
    public static bool TakenOver { get; private set; }

    /// <summary>
    /// Starts opening the window, hidden, at the size and place the note in <paramref name="placementFile"/> says (a
    /// damaged note leaves the opening to the host, which reports it), with vertical sync asked for (the host turns it
    /// off if the player's settings say so). Call once, before the host runs.
    /// </summary>
    public static void Open(string placementFile)
    {
        if (_opening is not null) return;
        _opening = new Thread(() => _opened = OpenHere(placementFile)) { IsBackground = true, Name = "window opening" };
        _opening.Start();
    }

    /// <summary>
    /// Says what the start's first frame needs made ahead, once the player's settings are known: the shadow map of a
    /// first frame that draws the 3D scene with shadows, at <paramref name="shadowMapSize"/>² texels, or nothing (0: a
    /// first scene that is a menu draws no 3D). Until told, or until the window is wanted, the opening thread waits.
    /// </summary>
    public static void MakeForFirstFrame(int shadowMapSize)
    {
        Volatile.Write(ref _firstFrameShadowMap, shadowMapSize);
        FirstFrameKnown.Set();
    }

    private static int _firstFrameShadowMap;
    // Set once the opening thread may go on past the shader programs: the first frame is known, or the window is wanted.
    private static readonly ManualResetEventSlim FirstFrameKnown = new();

    /// <summary>
    /// The window opened ahead, made the calling thread's (the main thread's) to draw in, with the placement it was
    /// opened at; null when none was opened ahead or it could not be handed over, and the host opens one itself.
    /// </summary>
    internal static WindowPlacement? TakeOver()
    {
        var opening = _opening;
        if (opening is null) return null;
        Volatile.Write(ref _wanted, true);
        FirstFrameKnown.Set();
        opening.Join();
        _opening = null;
        if (_opened is not { } opened) return null;
        _opened = null;
        if (Glx.MakeCurrent(opened.Display, opened.Drawable, opened.Context) == 0)
        {
            Log.Warning("window: the window opened ahead could not be taken over; opening it again");
            Raylib.CloseWindow();
            ForgetMadeAhead();
            return null;
        }
        TakenOver = true;
        _vsync = true;
        FindSwapInterval(opened.Display);
        StartupTimeline.Mark("window taken over");
        return opened.Placement;
    }

    /// <summary>Sets vertical sync on the window taken over (the window library can't, from this thread).</summary>
    internal static void SetVSync(bool on)
    {
        if (!TakenOver || on == _vsync) return;
        _vsync = on;
        var display = Glx.GetCurrentDisplay();
        var drawable = Glx.GetCurrentDrawable();
        if (_swapIntervalExt != null && display != 0) _swapIntervalExt(display, drawable, on ? 1 : 0);
        else if (_swapIntervalMesa != null) _ = _swapIntervalMesa(on ? 1u : 0u);
    }

    /// <summary>
    /// For a run that ends without taking the window over: waits (a few seconds at most) for the opening to finish, so
    /// the process does not end in the middle of it; the window, never shown, goes with the process.
    /// </summary>
    public static void Abandon()
    {
        Volatile.Write(ref _wanted, true);
        FirstFrameKnown.Set();
        _opening?.Join(TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// After the window is closed: a later window is the host's own again, and what was made ahead for this one's
    /// context and never taken went with it.
    /// </summary>
    internal static void Closed()
    {
        TakenOver = false;
        ForgetMadeAhead();
    }

    private static Opened? OpenHere(string placementFile)
    {
        try
        {
            StartupTimeline.Mark("window opening ahead");
            if (WindowPlacement.PeekSound(placementFile) is not { } placement) return null;
            // The window library would end the process on a display that does not answer: the host says so instead.
            using var display = X11Errors.CheckDisplay();
            if (!display.Answers) return null;
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.VSyncHint);
            WindowLibraries.NoteBeforeWindow();
            // The window's class (X11 WM_CLASS) comes from the title it is created with: the application id.
            Raylib.InitWindow(placement.Width, placement.Height, WindowHost.ApplicationId);
            if (!Raylib.IsWindowReady()) return null; // the host tries again and says why
            Raylib.SetWindowTitle(WindowHost.Title);
            StartupTimeline.Mark("window open, compiling the renderer's shaders ahead");
            // What the first 3D frame would compile, made while the main thread has no use for the window yet.
            Render.ShaderPrograms.CompileAhead(() => Volatile.Read(ref _wanted));
            var glxDisplay = Glx.GetCurrentDisplay();
            var drawable = Glx.GetCurrentDrawable();
            var context = Glx.GetCurrentContext();
            var glx = glxDisplay != 0 && drawable != 0 && context != 0;
            if (glx) MakeFirstFrameAhead();
            if (!glx || Glx.MakeCurrent(glxDisplay, 0, 0) == 0)
            {
                // Not a GLX window: the host opens its own on the main thread, where what was made here is not.
                Raylib.CloseWindow();
                ForgetMadeAhead();
                return null;
            }
            StartupTimeline.Mark("window open ahead");
            return new Opened(placement, glxDisplay, drawable, context);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            Log.Debug("window: not opened ahead: " + e.Message);
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
            ForgetMadeAhead();
            return null;
        }
    }

    /// <summary>
    /// Once the main thread has said what the first frame draws (or wants the window): for a 3D scene with shadows,
    /// the shadow map, which is most of what its first 3D frame would otherwise make on the spot.
    /// </summary>
    private static void MakeFirstFrameAhead()
    {
        FirstFrameKnown.Wait();
        if (!Volatile.Read(ref _wanted) && Volatile.Read(ref _firstFrameShadowMap) is > 0 and var size) _ = Render.ShadowMapAhead.Make(size);
    }

    /// <summary>What was made ahead for a context that is gone with its window.</summary>
    private static void ForgetMadeAhead()
    {
        Render.ShaderPrograms.Forget();
        Render.ShadowMapAhead.Forget();
    }

    private static void FindSwapInterval(nint display)
    {
        var extensions = Glx.Extensions(display);
        if (HasExtension(extensions, "GLX_EXT_swap_control"))
            _swapIntervalExt = (delegate* unmanaged<nint, ulong, int, void>)Glx.ProcAddress("glXSwapIntervalEXT");
        else if (HasExtension(extensions, "GLX_MESA_swap_control"))
            _swapIntervalMesa = (delegate* unmanaged<uint, int>)Glx.ProcAddress("glXSwapIntervalMESA");
    }

    private static bool HasExtension(string extensions, string name) =>
        extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name, StringComparer.Ordinal);

    /// <summary>The few GLX calls the hand-over (and the renderer's own GL calls) need, from the library the window library itself loads.</summary>
    internal static class Glx
    {
        private static readonly nint Library = Load();

        private static nint Load()
        {
            foreach (var name in (string[])["libGLX.so.0", "libGL.so.1"])
                if (NativeLibrary.TryLoad(name, out var handle)) return handle;
            throw new DllNotFoundException("no GLX library (libGLX.so.0, libGL.so.1)");
        }

        private static nint Export(string name) =>
            NativeLibrary.TryGetExport(Library, name, out var at) ? at : throw new EntryPointNotFoundException(name);

        public static nint GetCurrentDisplay() => ((delegate* unmanaged<nint>)Export("glXGetCurrentDisplay"))();
        public static ulong GetCurrentDrawable() => ((delegate* unmanaged<ulong>)Export("glXGetCurrentDrawable"))();
        public static nint GetCurrentContext() => ((delegate* unmanaged<nint>)Export("glXGetCurrentContext"))();

        public static int MakeCurrent(nint display, ulong drawable, nint context) =>
            ((delegate* unmanaged<nint, ulong, nint, int>)Export("glXMakeCurrent"))(display, drawable, context);

        public static nint ProcAddress(string name)
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            fixed (byte* p = bytes) return ((delegate* unmanaged<byte*, nint>)Export("glXGetProcAddressARB"))(p);
        }

        /// <summary>The GLX extensions of the display's first screen.</summary>
        public static string Extensions(nint display)
        {
            var text = ((delegate* unmanaged<nint, int, byte*>)Export("glXQueryExtensionsString"))(display, 0);
            return text == null ? "" : Marshal.PtrToStringAnsi((nint)text) ?? "";
        }
    }
}
