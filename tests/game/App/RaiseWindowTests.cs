using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using BuildSite.App;
using BuildSite.Game.Tests.Bot;

namespace BuildSite.Game.Tests.App;

/// <summary>
/// A second start of the game beside a running window: it exits with its own code and the running window comes
/// forward, minimised or not; the running game goes on drawing and stops cleanly on a signal afterwards.
/// </summary>
public sealed partial class RaiseWindowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-raise-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_start_brings_the_running_window_forward(bool minimised)
    {
        Needs.Display();
        Assert.SkipUnless(Needs.OnPath("xdotool"), "xdotool is not installed (apt package xdotool)");
        var data = Path.Combine(_root, "data");
        using var game = new GameProcess(data, ["--accept-terms"]);
        Assert.True(game.WaitForLine(l => l.Contains("window: first frame presented", StringComparison.Ordinal), Limit), "the window never showed:\n" + game.Output);
        var windows = Xdotool.Run("search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(w => nuint.Parse(w, CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(windows);
        if (minimised)
        {
            // There is no window manager here: the test does what one does when the player minimises the window.
            foreach (var window in windows) X11.Iconify(window);
            Assert.True(game.WaitForLine(l => l.Contains("window: minimised", StringComparison.Ordinal), Limit), "the game never saw its window minimised:\n" + game.Output);
            Thread.Sleep(1000); // a second in the background, in which a running clock would move on
        }

        using (var second = new GameProcess(data, []))
        {
            Assert.True(second.WaitForExit(Limit), "the second start did not end:\n" + second.Output);
            Assert.True(second.ExitCode == ExitCodes.AlreadyRunning, $"exit code {second.ExitCode}:\n{second.Output}");
            Assert.Contains(second.Lines, l => l.Contains("its window was asked to come forward", StringComparison.Ordinal));
        }

        Assert.True(game.WaitForLine(l => l.Contains("window: brought forward", StringComparison.Ordinal), Limit), "the window was not brought forward:\n" + game.Output);
        if (minimised)
        {
            Assert.True(game.WaitForLine(l => l.Contains("window: back from minimised", StringComparison.Ordinal), Limit), "the game did not come back from the background:\n" + game.Output);
            var watch = Stopwatch.StartNew();
            while (!windows.Any(X11.IsViewable) && watch.Elapsed < Limit) Thread.Sleep(20);
            Assert.True(windows.Any(X11.IsViewable), "the window is not shown again");
            // Frames went on in the background, but the game's time stood still from minimising to coming back.
            Assert.Equal(GameTime(game.Lines, "window: minimised"), GameTime(game.Lines, "window: back from minimised"));
        }
        game.Terminate();
        Assert.True(game.WaitForExit(Limit), "the game did not stop on the signal:\n" + game.Output);
        Assert.True(game.ExitCode == ExitCodes.Clean, $"exit code {game.ExitCode}:\n{game.Output}");
        Assert.Contains(game.Lines, l => l.EndsWith("BuildSite stopped (exit code 0)", StringComparison.Ordinal));
    }

    private static string GameTime(IEnumerable<string> lines, string what)
    {
        var line = lines.Last(l => l.Contains(what, StringComparison.Ordinal));
        var at = line.IndexOf("(game time ", StringComparison.Ordinal);
        Assert.True(at >= 0, "no game time in: " + line);
        return line[(at + "(game time ".Length)..line.IndexOf(" s)", at, StringComparison.Ordinal)];
    }

    /// <summary>The X calls a window manager makes to minimise a window, and a look at whether it is shown.</summary>
    private static unsafe partial class X11
    {
        private const int IconicState = 3;
        private const int PropModeReplace = 0;
        private const int IsViewableState = 2;

        /// <summary>What a window manager does on minimising: WM_STATE says iconic and the window is unmapped.</summary>
        public static void Iconify(nuint window)
        {
            var display = Open();
            try
            {
                var state = XInternAtom(display, "WM_STATE", 0);
                var value = stackalloc nint[] { IconicState, 0 };
                _ = XChangeProperty(display, window, state, state, 32, PropModeReplace, value, 2);
                _ = XUnmapWindow(display, window);
                _ = XFlush(display);
            }
            finally { _ = XCloseDisplay(display); }
        }

        public static bool IsViewable(nuint window)
        {
            var display = Open();
            try
            {
                XWindowAttributes attributes;
                return XGetWindowAttributes(display, window, &attributes) != 0 && attributes.MapState == IsViewableState;
            }
            finally { _ = XCloseDisplay(display); }
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct XWindowAttributes
        {
            public int X, Y, Width, Height, BorderWidth, Depth;
            public nint Visual;
            public nuint Root;
            public int Class, BitGravity, WinGravity, BackingStore;
            public nuint BackingPlanes, BackingPixel;
            public int SaveUnder;
            public nuint Colormap;
            public int MapInstalled, MapState;
            public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
            public int OverrideRedirect;
            public nint Screen;
        }

        private static nint Open()
        {
            var display = XOpenDisplay(0);
            Assert.True(display != 0, "the display does not answer");
            return display;
        }

        [LibraryImport("libX11.so.6")]
        private static partial nint XOpenDisplay(nint name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(nint display);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

        [LibraryImport("libX11.so.6")]
        private static partial int XChangeProperty(nint display, nuint window, nuint property, nuint type, int format, int mode, nint* data, int count);

        [LibraryImport("libX11.so.6")]
        private static partial int XUnmapWindow(nint display, nuint window);

        [LibraryImport("libX11.so.6")]
        private static partial int XFlush(nint display);

        [LibraryImport("libX11.so.6")]
        private static partial int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);
    }
}
