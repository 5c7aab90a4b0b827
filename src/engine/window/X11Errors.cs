using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace BuildSite.Engine.Window;

/// <summary>
/// The window's X errors. Xlib's own handler prints an error and ends the process with exit code 1, and a window
/// destroyed from outside (a desktop without a window manager, <c>xdotool windowclose</c>, a tool that kills
/// windows) makes the next draw into it such an error. This handler takes an error about a window or drawable that
/// is gone as the window closing: <see cref="WindowGone"/> turns true and the frame loop stops the game as the
/// close button would. Any other error goes to the handler it replaced, as before.
/// </summary>
internal static unsafe partial class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> _previous;
    private static volatile bool _gone;
    private static volatile bool _installed;

    /// <summary>An X error said the window no longer exists.</summary>
    public static bool WindowGone => _gone;

    /// <summary>Puts the handler in place; called once the window is open (the window library has opened the display).</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _previous = XSetErrorHandler(&OnError);
            _installed = true;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, XErrorEvent* error)
    {
        // Called inside an Xlib call: no Xlib call and no allocation here, only the flag.
        if (error->ErrorCode is BadWindow or BadDrawable)
        {
            _gone = true;
            return 0;
        }
        // What follows the window's loss (its context and buffers going) is part of the same close.
        if (_gone) return 0;
        return _previous is null ? 0 : _previous(display, error);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public IntPtr Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    /// <summary>
    /// Asks the X display named by DISPLAY whether it answers (it does where there is none to ask, or no X library to
    /// ask with): the window library crashes the process when it can't open the display, so the window's opening asks
    /// first. The connection asked on stays open until the check is disposed, after the window is open: a virtual X
    /// server resets when its last client leaves and refuses connections meanwhile, which would fail the window.
    /// </summary>
    public static DisplayCheck CheckDisplay()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return new DisplayCheck(true, IntPtr.Zero);
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            return new DisplayCheck(display != IntPtr.Zero, display);
        }
        catch (DllNotFoundException) { return new DisplayCheck(true, IntPtr.Zero); }
        catch (EntryPointNotFoundException) { return new DisplayCheck(true, IntPtr.Zero); }
    }

    /// <summary>Whether the display answered, and the connection that asked, closed on dispose.</summary>
    public readonly struct DisplayCheck(bool answers, IntPtr connection) : IDisposable
    {
        public bool Answers => answers;

        public void Dispose()
        {
            if (connection != IntPtr.Zero) _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, XErrorEvent*, int> handler);
}
