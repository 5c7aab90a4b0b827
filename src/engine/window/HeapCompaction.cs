using System.Diagnostics;
using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// Hands back to the system the memory a scene's loading leaves behind. Reading and building a scene makes a lot
/// of short-lived garbage (the scene before it, the reading itself), the scene files keep their parsed prefabs for
/// the next read, and the collector keeps the room it grew to, although a playing scene allocates next to nothing
/// per frame: the game would go on holding several times the heap it uses. After the first scene is built and after
/// each switch, before the new scene's first frame, the parsed prefabs are let go (a later load reads them again, on
/// its worker, behind its loading screen) and a full compacting collection returns the room, so the loading's garbage
/// is gone before that frame makes the scene's copies on the GPU (the shadow maps, the meshes, the font atlases) and
/// the two are never held at once. The first frames make garbage of their own (the meshes' arrays once uploaded, the
/// glyphs' images once packed): a few frames later one more collection returns that.
/// The window does this; a headless run (the tests, the automatic player) is left alone.
/// </summary>
public sealed class HeapCompaction : IDisposable
{
    /// <summary>Frames presented after a switch before the second collection.</summary>
    public const int FramesAfterSwitch = 3;

    private readonly SceneManager _scenes;
    private bool _switched = true;
    private int _countdown = FramesAfterSwitch;

    public HeapCompaction(SceneManager scenes)
    {
        _scenes = scenes;
        _scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Collections made so far.</summary>
    public int Compactions { get; private set; }

    /// <summary>Whether a collection is waiting: the one before a new scene's first frame, or the one after its first frames.</summary>
    public bool Pending => _switched || _countdown > 0;

    /// <summary>Called before each frame is drawn; collects when a scene was built or switched to since the last frame.</summary>
    public void BeforeFrame()
    {
        if (!_switched) return;
        _switched = false;
        Collect("before the scene's first frame");
    }

    /// <summary>Called after each frame is presented; collects when the frames after a switch are up.</summary>
    public void AfterFrame()
    {
        if (_countdown == 0 || --_countdown > 0) return;
        Collect("after the scene's first frames");
    }

    private void Collect(string when)
    {
        (_scenes.Source as Scenes.SceneFileSource)?.ClearCache();
        var before = GC.GetTotalMemory(false);
        var started = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Compactions++;
        Log.Debug($"window: heap compacted {when}, {before / 1048576.0:0.0} MB to {GC.GetTotalMemory(false) / 1048576.0:0.0} MB in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms");
    }

    private void OnSceneLoaded(Scene scene)
    {
        _switched = true;
        _countdown = FramesAfterSwitch;
    }

    public void Dispose() => _scenes.SceneLoaded -= OnSceneLoaded;
}
