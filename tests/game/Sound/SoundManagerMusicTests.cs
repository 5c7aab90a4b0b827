using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

public sealed class SoundManagerMusicTests
{
    [Fact]
    public void The_manager_starts_the_menu_music_on_its_first_music_source()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        Assert.Equal("abc", m.BackgroundMusic!.Name);
        Assert.Same(f.Sounds.DefaultMainMenuSound, m.audioSourcesBGM[0].clip);
        Assert.True(m.audioSourcesBGM[0].isPlaying && m.audioSourcesBGM[0].loop);
        Assert.False(m.audioSourcesBGM[1].isPlaying);
        Assert.Equal(2, m.audioSourcesAmbiance.Count);
        Assert.Same(m, SoundManager.instance);
    }

    [Fact]
    public void Changing_the_music_while_source_0_plays_moves_it_to_source_1_and_stops_0_a_moment_later()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        f.Frame();
        m.ChangeBackgroundSound(f.Sounds.GamePlaySound);

        Assert.Same(f.Sounds.GamePlaySound, m.audioSourcesBGM[1].clip);
        Assert.True(m.audioSourcesBGM[0].isPlaying);
        Assert.True(m.audioSourcesBGM[1].isPlaying);

        f.Frame(0.02f);
        Assert.False(m.audioSourcesBGM[0].isPlaying);
        Assert.True(m.audioSourcesBGM[1].isPlaying && m.audioSourcesBGM[1].loop);

        m.ChangeBackgroundSound(f.Sounds.DefaultMainMenuSound); // and back to 0
        f.Frame(0.02f);
        Assert.True(m.audioSourcesBGM[0].isPlaying);
        Assert.False(m.audioSourcesBGM[1].isPlaying);
    }

    [Fact]
    public void A_timed_change_does_nothing_when_no_music_plays()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.audioSourcesBGM[0].Stop();
        m.ChangeBackgroundSound(f.Sounds.GamePlaySound, 2f);
        f.Frame(0.05f);
        Assert.DoesNotContain(m.audioSourcesBGM, s => s.isPlaying);
    }

    [Fact]
    public void The_stepped_cross_fade_keeps_the_new_music_audible()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.lowVolume(0.6f);
        m.ChangeBackgroundSound1(f.Sounds.GamePlaySound);
        f.Run(1.2f);

        var now = m.audioSourcesBGM[1];
        Assert.True(now.isPlaying);
        Assert.Equal(0.6f, now.volume, 3);
        Assert.False(m.audioSourcesBGM[0].isPlaying);
        Assert.Equal(0.6f, m.audioSourcesBGM[0].volume, 3); // ready for the next change
    }

    [Fact]
    public void Result_sounds_go_on_the_playing_music_source()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.CompleteSound1(f.Sounds.stars);
        Assert.Same(f.Sounds.stars, m.audioSourcesBGM[0].clip);
        Assert.False(m.audioSourcesBGM[0].loop);
        Assert.True(f.LogSink.Contains("chechksound1"));

        m.CompleteSound(f.Sounds.LevelCompleteSound);
        Assert.True(m.audioSourcesBGM[0].loop);

        m.audioSourcesBGM[0].Stop();
        f.LogSink.Clear();
        m.CompleteSound1(f.Sounds.stars); // neither plays: nothing
        Assert.DoesNotContain(m.audioSourcesBGM, s => s.isPlaying);
        Assert.Empty(f.LogSink.Lines);
    }

    [Fact]
    public void Volume_goes_to_every_music_source()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.lowVolume(0.25f);
        Assert.All(m.audioSourcesBGM, s => Assert.Equal(0.25f, s.volume));
        m.highVolume();
        Assert.All(m.audioSourcesBGM, s => Assert.Equal(0.7f, s.volume));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_stays()
    {
        using var f = new SoundFixture();
        var second = f.NewManager("SoundManager (2)");
        f.Frame();
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Manager, SoundManager.instance);
        Assert.True(f.Manager.Object.Scene.IsPersistent);
    }

    [Fact]
    public void Without_clips_the_manager_says_so_instead_of_failing()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var world = new World();
            var m = world.CreateObject("SoundManager").AddComponent<SoundManager>();
            m.ButtonClick();
            Assert.True(sink.Contains("SFX_spounds is not set"));
            Assert.Same(m, SoundManager.instance);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
