using BuildSite.Platform;

namespace BuildSite.Engine.Replay;

/// <summary>
/// Plays a recording back as the world's only input source: each frame gets the input, the frame time and the
/// other threads' results that it ran when it was recorded, by label and in order.
/// </summary>
public sealed class InputReplay : IInputSource
{
    private readonly World _world;
    private readonly Dictionary<long, ReplayFrame> _frames = new();
    private float _deltaTime = 1f / 60f;
    private static readonly IReadOnlyList<string> Nothing = [];

    public InputReplay(World world, ReplayFile file)
    {
        _world = world;
        File = file;
        foreach (var f in file.Frames) _frames[f.Frame] = f;
    }

    public ReplayFile File { get; }

    /// <summary>The real seconds the next frame (<paramref name="frame"/>, counted from 1) ran when recorded.</summary>
    public float DeltaTimeFor(long frame)
    {
        if (_frames.TryGetValue(frame, out var f) && f.DeltaTime is { } dt) _deltaTime = dt;
        return _deltaTime;
    }

    /// <summary>The labels of the other threads' results the frame ran at its start, in order.</summary>
    public IReadOnlyList<string> RanIn(long frame) => _frames.TryGetValue(frame, out var f) ? f.Ran : Nothing;

    /// <summary>
    /// Where the playback had to stop because a recorded result of another thread never came ("frame N: ..."),
    /// or null. Past that point it could only go another way than the recorded run.
    /// </summary>
    public string? Stopped { get; private set; }

    /// <summary>Hands the recorded results to the world's main-thread queue frame by frame (<see cref="MainThreadQueue.Gate"/>).</summary>
    public void GateMainThread() => _world.MainThread.Gate = () => RanIn(_world.Clock.FrameCount);

    public void Poll(InputState state)
    {
        if (!_frames.TryGetValue(_world.Clock.FrameCount, out var f)) return;
        foreach (var (k, down) in f.Keys) state.Keys[k] = down;
        foreach (var (b, down) in f.PointerButtons) state.PointerButtons[b] = down;
        foreach (var (b, down) in f.PadButtons) state.GamepadButtons[b] = down;
        foreach (var (a, v) in f.Axes) state.GamepadAxes[a] = v;
        if (f.Pointer is { } p) state.PointerPosition = p;
        if (f.PadConnected is { } c) state.GamepadConnected = c;
        state.Scroll = f.Scroll;
        state.TypedText = f.Typed;
    }

    /// <summary>
    /// Does to the world what the recorded window did before <paramref name="frame"/>, in the window's order: the
    /// focus, the background state, the full-screen setting, then the screen's size.
    /// </summary>
    public void BeforeFrame(long frame)
    {
        if (!_frames.TryGetValue(frame, out var f)) return;
        if (f.Focus is { } focus) _world.SetFocus(focus);
        if (f.Paused is { } paused) _world.SetPaused(paused);
        if (f.FullScreen is { } full && _world.GetService<PlayerSettings>() is { } settings) settings.FullScreen = full;
        if (f.Screen is { } s)
        {
            var screen = _world.GetService<ScreenInfo>();
            if (screen is null)
            {
                screen = new ScreenInfo();
                _world.SetService(screen);
            }
            screen.SetSize(s.Width, s.Height, s.Scale, s.FullScreen);
        }
    }

    /// <summary>
    /// Runs the recorded frames headless; the world's main-thread queue follows the recording meanwhile. After each
    /// frame <paramref name="wentAnotherWay"/> (when given) may say where the run left the recorded one ("frame N:
    /// ..."); the playback stops there, as it does when a recorded result never comes.
    /// </summary>
    public void Run(Func<string?>? wentAnotherWay = null)
    {
        GateMainThread();
        _world.Input.AddSource(this);
        try
        {
            while (!_world.QuitRequested && _world.Clock.FrameCount < File.EndFrame)
            {
                // As the recorded run did before each of its frames (headless); the gate then takes what it took.
                _world.MainThread.WaitForAllOutsideWork(_world.MainThread.GateWait);
                BeforeFrame(_world.Clock.FrameCount + 1);
                _world.Frame(DeltaTimeFor(_world.Clock.FrameCount + 1));
                // What the run did differently says more than a result that then could not come.
                if (wentAnotherWay?.Invoke() is { } elsewhere)
                {
                    Stopped = elsewhere;
                    break;
                }
                if (_world.MainThread.GateProblem is { } problem)
                {
                    Stopped = $"frame {_world.Clock.FrameCount}: {problem}";
                    break;
                }
            }
        }
        finally
        {
            _world.Input.RemoveSource(this);
            _world.MainThread.Gate = null;
        }
    }
}
