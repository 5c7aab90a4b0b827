using BuildSite.Platform;

namespace BuildSite.Engine;

/// <summary>
/// How a run's frames keep time. A paced run follows the wall: in the window each frame takes the time it took (the
/// display's rate, 60 frames a second at most), headless each waits for its sixtieth of a second. An unpaced run
/// (<see cref="LaunchOptions.Unpaced"/>, and headless a run with a frame count or the automatic player, which nobody
/// watches) makes its frames as fast as they go, each one <see cref="FrameTime"/> of game and real time, so a minute
/// of play is the same minute of frames in less of the wall's time. The window still draws and shows every frame.
/// </summary>
public static class FramePace
{
    /// <summary>The game and real time of an unpaced frame.</summary>
    public const float FrameTime = 1f / 60f;

    private static readonly TimeSpan OutsideWorkWait = TimeSpan.FromMilliseconds(5);
    private static readonly TimeSpan RecordedOutsideWorkWait = TimeSpan.FromSeconds(10);

    /// <summary>Whether the run's frames go unpaced: asked for, or headless with nobody watching.</summary>
    public static bool IsUnpaced(LaunchOptions options, bool window) =>
        options.Unpaced || (!window && (options.Frames > 0 || options.Bot));

    /// <summary>
    /// Before an unpaced frame: work under way on other threads (a scene being read, a fetch) gets a few milliseconds
    /// to come back, as it would in the frames of a real frame rate; a recorded run lets all of it come back first, so
    /// that its playback can do the same frame for frame.
    /// </summary>
    public static void BeforeUnpacedFrame(World world, bool recorded)
    {
        if (recorded) world.MainThread.WaitForAllOutsideWork(RecordedOutsideWorkWait);
        else world.MainThread.WaitForOutsideWork(OutsideWorkWait);
    }
}
