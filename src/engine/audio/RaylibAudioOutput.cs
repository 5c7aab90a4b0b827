using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Audio;

/// <summary>
/// The sound device through a Raylib audio stream. The mixer writes each frame's samples into a small queue on
/// the main thread; <see cref="Pump"/> hands whole stream buffers over as the device asks for them, so no code
/// runs on the audio thread and nothing locks.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private const int Rate = 48000;
    private const int BufferFrames = 1024; // one of the stream's two halves, about 21 ms

    private readonly AudioStream _stream;
    private readonly float[] _queue = new float[BufferFrames * 2 * 8];
    private readonly float[] _chunk = new float[BufferFrames * 2];
    private int _head, _count; // in floats
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream)
    {
        _stream = stream;
        Prime();
    }

    public int SampleRate => Rate;

    /// <summary>Stream buffers handed to the device so far.</summary>
    public long BuffersSent { get; private set; }

    /// <summary>Times the queue ran dry and silence filled the gap (a stalled frame).</summary>
    public long Underruns { get; private set; }
    public bool WantsSamples => !_disposed;

    /// <summary>Opens the device and a stream, or returns null (after one log line) when there is no sound device.</summary>
    public static RaylibAudioOutput? TryOpen()
    {
        try
        {
            // Our own line says whether sound works; Raylib's device chatter stays out of the log.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // The backends' own chatter on standard error (dozens of ALSA lines without a sound server) is dropped.
            var ready = QuietStderr.Run(() =>
            {
                if (!Raylib.IsAudioDeviceReady()) Raylib.InitAudioDevice();
                return (bool)Raylib.IsAudioDeviceReady();
            });
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!ready)
            {
                Log.Warning("audio: no sound server or device answered; sound is off");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = Raylib.LoadAudioStream(Rate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Warning("audio: the sound device gave no stream; the game runs silent");
                return null;
            }
            Raylib.PlayAudioStream(stream);
            Log.Info($"audio: playing through the sound device at {Rate} Hz");
            return new RaylibAudioOutput(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("audio: the sound library could not be loaded (" + e.Message + "); the game runs silent");
            return null;
        }
    }

    public void Write(ReadOnlySpan<float> stereo)
    {
        if (_disposed) return;
        foreach (var s in stereo)
        {
            if (_count == _queue.Length)
            {
                // The device runs slower than the game's clock: drop the oldest samples rather than lag behind.
                _head = (_head + 2) % _queue.Length;
                _count -= 2;
            }
            _queue[(_head + _count) % _queue.Length] = s;
            _count++;
        }
    }

    public void Pump()
    {
        if (_disposed) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var take = Math.Min(_count, _chunk.Length);
            for (var i = 0; i < take; i++) _chunk[i] = _queue[(_head + i) % _queue.Length];
            _head = (_head + take) % _queue.Length;
            _count -= take;
            if (take < _chunk.Length) Array.Clear(_chunk, take, _chunk.Length - take);
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(_stream, p, BufferFrames);
            BuffersSent++;
            if (take < _chunk.Length)
            {
                Underruns++;
                Prime(); // ran dry (a stall): keep one buffer of slack again
            }
        }
    }

    private void Prime()
    {
        // One buffer of silence ahead, so the frame-paced writes stay in front of the device.
        var need = _chunk.Length - _count;
        for (var i = 0; i < need; i++)
        {
            _queue[(_head + _count) % _queue.Length] = 0f;
            _count++;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
