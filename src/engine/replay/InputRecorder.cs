using System.Text;
using BuildSite.Platform;

namespace BuildSite.Engine.Replay;

/// <summary>
/// Writes a run as it happens: every frame's input as the world saw it after all its sources, the frame time and
/// the other threads' work the frame ran, so that <see cref="InputReplay"/> can play it back frame for frame.
/// Lines are only written for frames in which something changed. A windowed run's lines also carry what the window
/// did to the game between frames (focus, minimising, the F11 full-screen switch, the screen's size), since the
/// playback runs headless and has no window to do it.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private readonly World _world;
    private readonly StreamWriter _writer;
    private readonly InputState _before = new();
    private readonly ReplayFrame _frame = new(0);
    private float _deltaTime = float.NaN;
    private long _lastLine;
    private bool _finished;
    private bool _focus = true;
    private bool _paused;
    private bool? _fullScreen;
    private RecordedScreen? _screen;

    public InputRecorder(World world, string path, int seed, DateTimeOffset start, IEnumerable<string> arguments, IEnumerable<KeyValuePair<string, byte[]>> files,
        bool windowed = false)
    {
        _world = world;
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        _writer = new StreamWriter(Path, append: false, new UTF8Encoding(false)) { NewLine = "\n", AutoFlush = false };
        Write(ReplayFile.HeaderText(seed, start, arguments, files, windowed));
        world.Input.Polled += OnPolled;
    }

    public string Path { get; }

    /// <summary>
    /// Why the recording could not be written (the disk full, say), or null. Recording stops at the first failed
    /// write, said once in the log; the run itself goes on.
    /// </summary>
    public string? Problem { get; private set; }

    private void Write(string text)
    {
        if (Problem is not null) return;
        try { _writer.Write(text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
    }

    private void Failed(Exception e)
    {
        Problem ??= $"the recording can't be written to {Path}: {e.Message}";
        _world.Input.Polled -= OnPolled;
        Log.Error("replay: " + Problem + "; the run goes on unrecorded");
    }

    private void OnPolled(InputState now)
    {
        var f = _frame;
        f.Clear(_world.Clock.FrameCount);
        var dt = _world.Clock.RealDeltaTime;
        if (!dt.Equals(_deltaTime))
        {
            f.DeltaTime = dt;
            _deltaTime = dt;
        }
        WindowState(f);
        foreach (var label in _world.MainThread.LastDrainedLabels)
            if (!MainThreadQueue.IsStopRequest(label)) f.Ran.Add(label);
        for (var k = 0; k < InputState.KeyCount; k++)
            if (now.Keys[k] != _before.Keys[k]) f.Keys.Add((k, now.Keys[k]));
        for (var b = 0; b < now.PointerButtons.Length; b++)
            if (now.PointerButtons[b] != _before.PointerButtons[b]) f.PointerButtons.Add((b, now.PointerButtons[b]));
        for (var b = 0; b < now.GamepadButtons.Length; b++)
            if (now.GamepadButtons[b] != _before.GamepadButtons[b]) f.PadButtons.Add((b, now.GamepadButtons[b]));
        for (var a = 0; a < now.GamepadAxes.Length; a++)
            if (!now.GamepadAxes[a].Equals(_before.GamepadAxes[a])) f.Axes.Add((a, now.GamepadAxes[a]));
        if (now.PointerPosition != _before.PointerPosition) f.Pointer = now.PointerPosition;
        if (now.GamepadConnected != _before.GamepadConnected) f.PadConnected = now.GamepadConnected;
        f.Scroll = now.Scroll;
        f.Typed = now.TypedText;
        now.CopyTo(_before);
        if (f.IsEmpty) return;
        Write(ReplayFile.FrameLine(f, _lastLine));
        Write("\n");
        _lastLine = f.Frame;
    }

    /// <summary>
    /// The focus, the background state, the full-screen setting and the screen as the frame found them, where they
    /// changed. The first screen is always written (the playback's starts as a headless run's); the setting's first
    /// value is the one in the recorded files, which the playback starts from too.
    /// </summary>
    private void WindowState(ReplayFrame f)
    {
        if (_world.HasFocus != _focus) f.Focus = _focus = _world.HasFocus;
        if (_world.IsPaused != _paused) f.Paused = _paused = _world.IsPaused;
        if (_world.GetService<PlayerSettings>() is { } settings)
        {
            if (_fullScreen is { } was && was != settings.FullScreen) f.FullScreen = settings.FullScreen;
            _fullScreen = settings.FullScreen;
        }
        if (_world.GetService<ScreenInfo>() is { } screen)
        {
            var now = new RecordedScreen(screen.Width, screen.Height, screen.ScaleFactor, screen.IsFullScreen);
            if (now != _screen) f.Screen = _screen = now;
        }
    }

    /// <summary>Closes the recording with the run's end frame, its digest and its trace.</summary>
    public void Finish(string digest, IEnumerable<string> trace)
    {
        if (_finished) return;
        _finished = true;
        _world.Input.Polled -= OnPolled;
        Write($"end {_world.Clock.FrameCount}\n");
        Write($"digest {digest}\n");
        foreach (var t in trace) Write($"trace {t}\n");
        if (Problem is not null) return;
        try
        {
            _writer.Flush();
            _writer.BaseStream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Failed(e); }
    }

    public void Dispose()
    {
        _world.Input.Polled -= OnPolled;
        // What is left in the buffer after a failed write can't be written either.
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (Problem is null) Failed(e); }
    }
}
