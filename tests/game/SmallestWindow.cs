using BuildSite.Engine.Window;
using BuildSite.Platform;

namespace BuildSite.Game.Tests;

/// <summary>
/// Leaves the window's place under a data folder at the game's smallest window (640×360), as a player who made it
/// so would: a run with that folder opens its window there. Under the display's software OpenGL a frame costs about
/// its pixels, so the tests that play on in the window for hundreds of frames (a playthrough, a level) draw each
/// frame in about a third of the time of the usual 1280×720, on a screen of the same shape.
/// </summary>
internal static class SmallestWindow
{
    public static void Under(string dataDir) =>
        new WindowPlacement(0, 0, WindowPlacement.MinWidth, WindowPlacement.MinHeight, HasPosition: false)
            .Save(AppPaths.Under(dataDir).Ensure().Config(WindowPlacement.FileName));

    /// <summary>The window's line in the log of a run that opened it so, unpaced.</summary>
    public const string UnpacedLine = "] window: 640×360, unpaced";
}
