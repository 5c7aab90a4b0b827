using BuildSite.Platform;

namespace BuildSite.Engine.Audio;

/// <summary>
/// The software mixer. At the end of each frame it mixes what every attached source played during the frame's
/// game time into the frame's real time of output samples: a clip's place follows the game clock exactly (a time
/// scale of 0 holds it, and the output goes quiet), and the player's volumes apply per group.
/// </summary>
public sealed class AudioMixer : IAudioMixer
{
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioVoice> _voices = new();
    private float[] _mix = new float[4096];
    private double _frameDebt;
    private float _master = 1f;

    public AudioMixer(IAudioOutput? output = null, PlayerSettings? settings = null)
    {
        Output = output ?? new NullAudioOutput();
        Settings = settings;
    }

    public int Order => 400;

    public IAudioOutput Output { get; private set; }

    public PlayerSettings? Settings { get; set; }

    public bool HasOutput => Output is not NullAudioOutput;

    /// <summary>The sound device was asked for and there was none; the game runs silent without asking again.</summary>
    public bool DeviceMissing { get; set; }

    public float MasterVolume
    {
        get => _master;
        set => _master = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sources attached now (active ones).</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>Swaps the output (the window host opens the device once it knows it wants sound).</summary>
    public void SetOutput(IAudioOutput output)
    {
        Output.Dispose();
        Output = output;
        _frameDebt = 0;
    }

    public void Attach(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Detach(AudioSource source) => _sources.Remove(source);

    public void OnEndOfFrame(World world)
    {
        if (!Output.WantsSamples) return;
        _frameDebt += world.Clock.RealDeltaTime * (double)Output.SampleRate;
        var frames = (int)_frameDebt;
        _frameDebt -= frames;
        if (frames <= 0)
        {
            Output.Pump();
            return;
        }
        if (_mix.Length < frames * 2) _mix = new float[frames * 2];
        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();

        _voices.Clear();
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.IsDestroyed) { _sources.RemoveAt(i); continue; }
            var before = _voices.Count;
            s.CollectVoices(_voices);
            var g = GroupVolume(s.group) * _master;
            for (var v = before; v < _voices.Count; v++) _voices[v] = _voices[v] with { Gain = _voices[v].Gain * g };
        }
        foreach (var v in _voices)
            if (v.Gain > 0f && v.Advance > 0) MixVoice(v, mix, frames);

        for (var i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        Output.Write(mix);
        Output.Pump();
    }

    public void OnShutdown(World world)
    {
        Output.Dispose();
        Output = new NullAudioOutput();
    }

    private float GroupVolume(AudioGroup group) => Settings?.VolumeOf(group) ?? 1f;

    /// <summary>Spreads the clip seconds the voice moved through this frame over the frame's output samples.</summary>
    private static void MixVoice(in AudioVoice v, Span<float> mix, int frames)
    {
        var clip = v.Clip;
        var rate = (double)clip.SampleRate;
        var clipFrames = clip.Frames;
        var startSec = v.Position - v.Advance;
        var step = v.Advance / frames;
        var stereo = clip.Channels == 2;
        var samples = clip.Samples;
        for (var i = 0; i < frames; i++)
        {
            var t = startSec + step * (i + 1);
            if (t < 0) continue;
            var f = t * rate;
            if (v.Loop) f %= clipFrames;
            else if (f >= clipFrames) break;
            var i0 = (int)f;
            var frac = (float)(f - i0);
            var i1 = i0 + 1;
            if (i1 >= clipFrames) i1 = v.Loop ? 0 : i0;
            if (stereo)
            {
                mix[2 * i] += (samples[2 * i0] + (samples[2 * i1] - samples[2 * i0]) * frac) * v.Gain;
                mix[2 * i + 1] += (samples[2 * i0 + 1] + (samples[2 * i1 + 1] - samples[2 * i0 + 1]) * frac) * v.Gain;
            }
            else
            {
                var s = (samples[i0] + (samples[i1] - samples[i0]) * frac) * v.Gain;
                mix[2 * i] += s;
                mix[2 * i + 1] += s;
            }
        }
    }
}
