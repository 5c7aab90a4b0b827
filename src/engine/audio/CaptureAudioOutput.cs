namespace BuildSite.Engine.Audio;

/// <summary>Keeps what the mixer produced (up to a limit), so tests can listen to it.</summary>
public sealed class CaptureAudioOutput(int sampleRate = 8000, int maxSeconds = 30) : IAudioOutput
{
    private readonly List<float> _samples = new();

    public int SampleRate { get; } = sampleRate;
    public bool WantsSamples => true;

    /// <summary>Everything written so far, interleaved stereo.</summary>
    public IReadOnlyList<float> Samples => _samples;

    /// <summary>Where the last frame's samples start in <see cref="Samples"/>.</summary>
    public int LastFrameStart { get; private set; }

    public void Write(ReadOnlySpan<float> stereo)
    {
        LastFrameStart = _samples.Count;
        var room = SampleRate * 2 * maxSeconds - _samples.Count;
        if (room <= 0) return;
        foreach (var s in stereo[..Math.Min(room, stereo.Length)]) _samples.Add(s);
    }

    /// <summary>Largest absolute sample from <paramref name="start"/> on.</summary>
    public float Peak(int start = 0)
    {
        var peak = 0f;
        for (var i = start; i < _samples.Count; i++) peak = Math.Max(peak, Math.Abs(_samples[i]));
        return peak;
    }

    /// <summary>Largest absolute sample of the last frame.</summary>
    public float LastFramePeak() => Peak(LastFrameStart);

    public void Clear()
    {
        _samples.Clear();
        LastFrameStart = 0;
    }

    public void Pump() { }
    public void Dispose() { }
}
