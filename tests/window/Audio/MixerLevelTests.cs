using BuildSite.Platform;

namespace BuildSite.Window.Tests.Audio;

/// <summary>What reaches the output: source volume, mute, the player's group volumes and the master volume.</summary>
public sealed class MixerLevelTests
{
    [Theory]
    [InlineData(1f, false, AudioGroup.Effects, 0.8f)]
    [InlineData(0.5f, false, AudioGroup.Effects, 0.4f)]
    [InlineData(0.25f, false, AudioGroup.Music, 0.1f)]  // music setting 0.5
    [InlineData(1f, false, AudioGroup.Voice, 0f)]       // voice setting 0
    [InlineData(1f, true, AudioGroup.Effects, 0f)]
    public void The_mixed_level_is_the_clip_times_volume_times_the_groups_setting(float volume, bool mute, AudioGroup group, float expected)
    {
        var f = new MixerFixture(new PlayerSettings { MusicVolume = 0.5f, VoiceVolume = 0f });
        var s = f.Source(MixerFixture.Flat(1f, 0.8f));
        s.volume = volume;
        s.mute = mute;
        s.group = group;
        s.Play();
        f.Frames(3);
        Assert.Equal(expected, f.Output.LastFramePeak(), 3);
    }

    [Fact]
    public void A_muted_source_goes_on_playing_and_is_heard_again_when_unmuted()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(1f));
        s.mute = true;
        s.Play();
        f.Frames(30);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, f.Output.Peak());
        Assert.Equal(0.5f, s.time, 2);
        s.mute = false;
        f.Frames(1);
        Assert.Equal(0.8f, f.Output.LastFramePeak(), 3);
    }

    [Fact]
    public void Changing_a_volume_setting_applies_on_the_next_frame()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(2f, 0.8f));
        s.Play();
        f.Frames(2);
        f.Settings.EffectsVolume = 0.25f;
        f.Frames(1);
        Assert.Equal(0.2f, f.Output.LastFramePeak(), 3);
        f.Mixer.MasterVolume = 0.5f;
        f.Frames(1);
        Assert.Equal(0.1f, f.Output.LastFramePeak(), 3);
    }

    [Fact]
    public void Loud_sources_together_are_clipped_not_wrapped()
    {
        var f = new MixerFixture();
        for (var i = 0; i < 3; i++) f.Source(MixerFixture.Flat(1f, 0.9f), name: "s" + i).Play();
        f.Frames(2);
        Assert.Equal(1f, f.Output.LastFramePeak(), 3);
    }

    /// <summary>Takes samples and keeps nothing, so only the mixer's own allocations are counted.</summary>
    private sealed class Discard : BuildSite.Engine.Audio.IAudioOutput
    {
        public int SampleRate => 48000;
        public bool WantsSamples => true;
        public float Last;
        public void Write(ReadOnlySpan<float> stereo) => Last = stereo.Length > 0 ? stereo[^1] : 0;
        public void Pump() { }
        public void Dispose() { }
    }

    [Fact]
    public void Mixing_allocates_nothing_per_frame()
    {
        var f = new MixerFixture();
        f.Mixer.SetOutput(new Discard());
        var shot = MixerFixture.Flat(0.2f, 0.1f);
        var sources = Enumerable.Range(0, 6).Select(i => f.Source(MixerFixture.Flat(3f, 0.1f), name: "s" + i)).ToList();
        foreach (var s in sources) { s.loop = true; s.Play(); }
        for (var i = 0; i < 240; i++)
        {
            if (i % 10 == 0) sources[i % 6].PlayOneShot(shot); // the same load as measured, so lists have grown
            f.World.Frame(MixerFixture.Dt);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            if (i % 10 == 0) sources[i % 6].PlayOneShot(shot);
            f.World.Frame(MixerFixture.Dt);
        }
        var after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void The_output_gets_one_frames_worth_of_samples_per_frame()
    {
        var f = new MixerFixture();
        f.Source(MixerFixture.Flat(5f)).Play();
        f.Frames(60);
        // 8000 Hz, stereo, one second of real time.
        Assert.InRange(f.Output.Samples.Count, 2 * 8000 - 4, 2 * 8000);
    }
}
