using JWorld = Jitter2.World;

namespace BuildSite.Engine.Physics;

/// <summary>
/// A Jitter world made on a worker thread as the start begins, while the main thread goes on with the rest: the
/// first world of a process also sets the physics library up (its types and code), a good part of installing the
/// physics module. Registered as a service of the game's world, it is taken by the physics module when that is
/// installed (waiting for it if need be). Nothing else of the library runs before, so the world is the one the
/// module would have made itself; if making it failed, the module makes one in place and meets the fault there.
/// </summary>
public sealed class JitterWorldAhead
{
    private readonly TaskCompletionSource<JWorld> _made = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _taken;

    private JitterWorldAhead() { }

    /// <summary>Starts making the world on a thread of its own.</summary>
    public static JitterWorldAhead Start()
    {
        var ahead = new JitterWorldAhead();
        var worker = new Thread(ahead.Make) { IsBackground = true, Name = "physics world ahead" };
        worker.Start();
        return ahead;
    }

    private void Make()
    {
        try { _made.SetResult(new JWorld()); }
        catch (Exception e) { _made.SetException(e); }
    }

    /// <summary>The world made ahead, waiting for it; null when it was taken already or could not be made.</summary>
    public JWorld? Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) == 1) return null;
        try { return _made.Task.GetAwaiter().GetResult(); }
        catch (Exception) { return null; }
    }
}
