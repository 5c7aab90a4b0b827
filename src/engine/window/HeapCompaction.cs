using System.Diagnostics;
using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// Hands back to the system the memory a scene's loading leaves behind. Reading and building a scene makes a lot
/// of short-lived garbage (the scene before it, the reading itself), the scene files keep their parsed prefabs for
/// the next read, and the collector keeps the room it grew to, although a playing scene allocates next to nothing
/// per frame: the game would go on holding several times the heap it uses. A few frames after the first scene and
/// after each switch, once the new scene's first frame is on screen, the parsed prefabs are let go (a later load
/// reads them again, on its worker, behind its loading screen) and one full compacting collection returns the room.
/// The window does this; a headless run (the tests, the automatic player) is left alone.
/// </summary>
public sealed class HeapCompaction : IDisposable
{
    /// <summary>Frames presented after a switch before the collection, so the switch's own frames are not held up.</summary>
    public const int FramesAfterSwitch = 3;

    private readonly SceneManager _scenes;
    private int _countdown = FramesAfterSwitch;

    public HeapCompaction(SceneManager scenes)
    {
        _scenes = scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Collections made so far.</summary>
    public int Compactions { get; private set; }

    /// <summary>Whether a collection is waiting for its frames.</summary>
    public bool Pending => _countdown > 0;

    /// <summary>Called after each frame is presented; collects when the frames after a switch are up.</summary>
    public void AfterFrame()
    {
        if (_countdown == 0 || --_countdown > 0) return;
        (_scenes.Source as Scenes.SceneFileSource)?.ClearCache();
        var before = GC.GetTotalMemory(false);
        var started = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Compactions++;
        Log.Debug($"window: heap compacted after the scene's first frames, {before / 1048576.0:0.0} MB to {GC.GetTotalMemory(false) / 1048576.0:0.0} MB in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    private void OnSceneLoaded(Scene scene) => _countdown = FramesAfterSwitch;

    public void Dispose() => _scenes.SceneLoaded -= OnSceneLoaded;
}
