namespace BuildSite.Engine.Audio;

/// <summary>No sound device: sources still play on the game clock, nothing is mixed.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public int SampleRate => 48000;
    public bool WantsSamples => false;
    public void Write(ReadOnlySpan<float> stereo) { }
    public void Pump() { }
    public void Dispose() { }
}
