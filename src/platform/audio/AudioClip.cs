namespace BuildSite.Platform;

/// <summary>
/// A sound held in memory as interleaved float PCM in -1..1. Scene data names clips; the audio module registers
/// the game's clips in <see cref="World.Assets"/>. A clip made from code may be <see cref="Deferred"/>: its length
/// is known at once and its samples are made the first time they are read.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private Func<AudioClip>? _make;
    private readonly Lock? _gate;

    private AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above 0");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (samples.Length % channels != 0) throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels", nameof(samples));
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>Same as <see cref="Length"/>, in the spelling scene-side code tends to use.</summary>
    public float length => Length;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlySpan<float> Samples => Data;

    /// <summary>False for a deferred clip whose samples were not read yet.</summary>
    public bool IsMade => Volatile.Read(ref _samples) is not null;

    private float[] Data => Volatile.Read(ref _samples) ?? Make();

    private AudioClip(string name, int sampleRate, int channels, int frames, Func<AudioClip> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be above 0");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips are mono or stereo");
        if (frames < 0) throw new ArgumentOutOfRangeException(nameof(frames), frames, "a clip has 0 frames or more");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Frames = frames;
        _make = make;
        _gate = new Lock();
    }

    /// <summary>
    /// A clip of known shape whose samples <paramref name="make"/> produces on their first reading (from any
    /// thread, once), so a clip the run never plays costs nothing. The made clip must have this rate, channels
    /// and length.
    /// </summary>
    public static AudioClip Deferred(string name, int sampleRate, int channels, int frames, Func<AudioClip> make) =>
        new(name, sampleRate, channels, frames, make);

    /// <summary>Makes a deferred clip's samples now (on a worker, say, before they are first played).</summary>
    public void Prepare() => _ = Data;

    private float[] Make()
    {
        lock (_gate!)
        {
            if (_samples is not null) return _samples;
            var made = _make!();
            if (made.SampleRate != SampleRate || made.Channels != Channels || made.Frames != Frames)
                throw new InvalidOperationException(
                    $"clip \"{Name}\" was made as {made.Frames} frames, {made.Channels} channel(s) at {made.SampleRate} Hz where {Frames}, {Channels} at {SampleRate} were declared");
            Volatile.Write(ref _samples, made.Data);
            _make = null;
            return _samples;
        }
    }

    /// <summary>A clip over a copy of float samples (interleaved when stereo).</summary>
    public static AudioClip Create(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
    {
        var copy = samples.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            var v = copy[i];
            copy[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, sampleRate, channels, copy);
    }

    /// <summary>A clip from 16-bit PCM (interleaved when stereo).</summary>
    public static AudioClip Create(string name, int sampleRate, int channels, ReadOnlySpan<short> samples)
    {
        var f = new float[samples.Length];
        for (var i = 0; i < f.Length; i++) f[i] = samples[i] / 32768f;
        return new AudioClip(name, sampleRate, channels, f);
    }

    /// <summary>A mono clip of <paramref name="seconds"/> whose sample at time t (seconds) is <paramref name="wave"/>(t).</summary>
    public static AudioClip Generate(string name, int sampleRate, float seconds, Func<double, float> wave)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "length must be 0 or more");
        var n = (int)Math.Round(seconds * sampleRate);
        var f = new float[n];
        for (var i = 0; i < n; i++)
        {
            var v = wave((double)i / sampleRate);
            f[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, sampleRate, 1, f);
    }

    /// <summary>The sample of <paramref name="channel"/> at <paramref name="frame"/>, 0 outside the clip.</summary>
    public float SampleAt(int frame, int channel)
    {
        if ((uint)frame >= (uint)Frames) return 0f;
        return Data[frame * Channels + (Channels == 1 ? 0 : channel)];
    }

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}
