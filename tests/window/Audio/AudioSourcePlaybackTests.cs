using BuildSite.Platform;

namespace BuildSite.Window.Tests.Audio;

/// <summary>Play state on the game clock: when a clip ends, pause, time scale, loop, delay, activation.</summary>
public sealed class AudioSourcePlaybackTests
{
    [Theory]
    [InlineData(0.5f, 1f / 60f)]
    [InlineData(1.25f, 1f / 60f)]
    [InlineData(0.5f, 1f / 30f)]
    public void Playing_ends_once_the_clips_length_of_game_time_has_passed(float length, float dt)
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(length));
        f.World.Frame(dt);
        var start = f.World.Clock.Time;
        s.Play();
        Assert.True(s.isPlaying);
        while (s.isPlaying) f.World.Frame(dt);
        var played = f.World.Clock.Time - start;
        Assert.InRange(played, length - 1e-6, length + dt + 1e-6);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Time_scale_zero_holds_the_clip_silent_and_it_ends_on_time_after()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(1f));
        s.Play();
        f.Frames(30); // 0.5 s
        var at = s.time;
        f.World.Clock.TimeScale = 0;
        f.Frames(120);
        Assert.True(s.isPlaying);
        Assert.Equal(at, s.time, 4);
        Assert.Equal(0f, f.Output.LastFramePeak());

        f.World.Clock.TimeScale = 1;
        var resumed = f.World.Clock.Time;
        var ended = f.TimeWhen(() => !s.isPlaying);
        Assert.InRange(ended - resumed, 1 - at - 1e-4, 1 - at + MixerFixture.Dt + 1e-4);
    }

    [Fact]
    public void Pause_holds_the_place_and_UnPause_goes_on_from_it()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(1f));
        s.Play();
        f.Frames(18); // 0.3 s
        s.Pause();
        var at = s.time;
        f.Frames(60);
        Assert.False(s.isPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(at, s.time, 4);
        Assert.Equal(0f, f.Output.LastFramePeak());

        s.UnPause();
        f.Frames(1);
        Assert.True(s.isPlaying);
        Assert.True(f.Output.LastFramePeak() > 0.5f);
        var resumed = f.World.Clock.Time - MixerFixture.Dt;
        var ended = f.TimeWhen(() => !s.isPlaying);
        Assert.InRange(ended - resumed, 1 - at - 1e-4, 1 - at + MixerFixture.Dt + 1e-4);
    }

    [Fact]
    public void A_loop_plays_on_and_switching_loop_off_finishes_the_current_round()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(0.5f));
        s.loop = true;
        s.Play();
        f.Frames(75); // 1.25 s: in the third round, 0.25 s into it
        Assert.True(s.isPlaying);
        Assert.Equal(0.25f, s.time, 2);
        s.loop = false;
        var off = f.World.Clock.Time;
        var ended = f.TimeWhen(() => !s.isPlaying);
        Assert.InRange(ended - off, 0.25 - 1e-4, 0.25 + MixerFixture.Dt + 1e-4);
    }

    [Fact]
    public void PlayDelayed_counts_as_playing_while_it_waits_and_sounds_only_after_the_delay()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(0.5f));
        s.PlayDelayed(1f);
        f.Frames(30);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, f.Output.Peak());
        f.Frames(36); // past 1.1 s
        Assert.True(f.Output.LastFramePeak() > 0.5f);
        var ended = f.TimeWhen(() => !s.isPlaying);
        Assert.InRange(ended, 1.5 - 1e-4, 1.5 + MixerFixture.Dt + 1e-4);
    }

    [Fact]
    public void A_one_shot_plays_on_top_and_keeps_the_source_busy_until_it_ends()
    {
        var f = new MixerFixture();
        var s = f.Source();
        var shot = MixerFixture.Flat(0.3f, 0.5f);
        s.PlayOneShot(shot);
        s.PlayOneShot(shot, 0.5f);
        f.Frames(1);
        Assert.Equal(0.75f, f.Output.LastFramePeak(), 2);
        Assert.True(s.isPlaying);
        var ended = f.TimeWhen(() => !s.isPlaying);
        Assert.InRange(ended, 0.3 - 1e-4, 0.3 + MixerFixture.Dt + 1e-4);
        s.PlayOneShot(shot);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Switching_the_object_off_stops_it_and_play_on_awake_starts_it_again()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(2f), playOnAwake: true);
        s.Play();
        f.Frames(10);
        s.Object.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.DoesNotContain(s, f.Mixer.Sources);
        s.Object.SetActive(true);
        Assert.True(s.isPlaying);
        Assert.Equal(0f, s.time);
        Assert.Contains(s, f.Mixer.Sources);
    }

    [Fact]
    public void Giving_another_clip_stops_the_one_playing()
    {
        var f = new MixerFixture();
        var s = f.Source(MixerFixture.Flat(2f));
        s.Play();
        f.Frames(5);
        s.clip = MixerFixture.Flat(1f, name: "other");
        Assert.False(s.isPlaying);
        s.Play();
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void A_source_plays_on_the_game_clock_with_no_mixer_at_all()
    {
        var world = new World();
        var s = world.CreateObject("bare").AddComponent<AudioSource>();
        s.clip = MixerFixture.Flat(0.5f);
        s.Play();
        for (var i = 0; i < 29; i++) world.Frame(1f / 60f);
        Assert.True(s.isPlaying);
        for (var i = 0; i < 2; i++) world.Frame(1f / 60f);
        Assert.False(s.isPlaying);
    }
}
