namespace BuildSite.Engine.Audio;

/// <summary>Where the mixer's interleaved stereo float samples go: a sound device, a capture buffer, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    int SampleRate { get; }

    /// <summary>False when nothing would hear the samples, so the mixer skips mixing.</summary>
    bool WantsSamples { get; }

    /// <summary>Takes this frame's samples (left, right, left, right...).</summary>
    void Write(ReadOnlySpan<float> stereo);

    /// <summary>Hands buffered samples on to the device; called once per frame after <see cref="Write"/>.</summary>
    void Pump();
}
