using BuildSite.Engine.Audio;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Audio;

/// <summary>A bare world with the mixer writing into a capture buffer, and clips that make levels easy to read.</summary>
public sealed class MixerFixture
{
    public const float Dt = 1f / 60f;

    public MixerFixture(PlayerSettings? settings = null)
    {
        World = new World();
        Settings = settings ?? new PlayerSettings();
        Output = new CaptureAudioOutput(sampleRate: 8000);
        Mixer = new AudioMixer(Output, Settings);
        World.AddSystem(Mixer);
        World.SetService<IAudioMixer>(Mixer);
    }

    public World World { get; }
    public AudioMixer Mixer { get; }
    public CaptureAudioOutput Output { get; }
    public PlayerSettings Settings { get; }

    /// <summary>A clip whose every sample is <paramref name="level"/>, so the mixed level is the gain times it.</summary>
    public static AudioClip Flat(float seconds, float level = 0.8f, string name = "flat") =>
        AudioClip.Generate(name, 8000, seconds, _ => level);

    public AudioSource Source(AudioClip? clip = null, bool playOnAwake = false, string name = "speaker")
    {
        var obj = World.CreateObject(name);
        var s = obj.AddComponent<AudioSource>();
        s.playOnAwake = playOnAwake;
        s.clip = clip;
        return s;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Frame(Dt);
    }

    /// <summary>Frames until <paramref name="condition"/> holds; returns the game time then.</summary>
    public double TimeWhen(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) World.Frame(Dt);
        Assert.True(condition(), "the condition never held");
        return World.Clock.Time;
    }
}
