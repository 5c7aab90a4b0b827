using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

public sealed class SoundManagerEffectTests
{
    [Fact]
    public void Four_overlapping_clicks_use_the_three_ready_sources_then_make_a_louder_fourth()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var ready = m.audioSourcesSFX.ToList();
        Assert.Equal(3, ready.Count);
        Assert.All(ready, s => Assert.Equal(0.1f, s.volume));

        for (var i = 0; i < 4; i++) m.ButtonClick();

        Assert.Equal(4, m.audioSourcesSFX.Count);
        Assert.Equal(ready, m.audioSourcesSFX.Take(3));
        Assert.Equal(1f, m.audioSourcesSFX[3].volume);
        Assert.Equal(4, f.PlayingEffects);
    }

    [Fact]
    public void Idle_sources_are_switched_off_at_the_next_clean_up_and_those_past_five_are_pooled_and_reused()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        for (var i = 0; i < 7; i++) m.ButtonClick();
        Assert.Equal(7, m.audioSourcesSFX.Count);
        var extra = m.audioSourcesSFX.Skip(5).ToList();
        var sources = f.AllSources;

        f.Run(10.1f); // quiet after 0.2 s; the clean-up comes within 10 s

        Assert.Equal(5, m.audioSourcesSFX.Count);
        Assert.Equal(extra, m._poolAudioSources);
        Assert.All(m.audioSourcesSFX, s => Assert.False(s.Object.ActiveSelf));
        Assert.All(extra, s => Assert.Null(s.clip));

        for (var i = 0; i < 7; i++) m.ButtonClick();
        Assert.Equal(7, f.PlayingEffects);
        Assert.Empty(m._poolAudioSources);
        Assert.Equal(sources, f.AllSources); // nothing new was made
    }

    [Fact]
    public void A_source_playing_at_the_clean_up_keeps_its_place()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlaySoundSFX(SoundFixture.Clip("long", 3f), 0f, true);
        m.checkTime = 0.05f;
        f.Run(0.2f);
        Assert.True(m.audioSourcesSFX[0].Object.ActiveSelf);
        Assert.True(m.audioSourcesSFX[0].isPlaying);
        Assert.False(m.audioSourcesSFX[1].Object.ActiveSelf);
    }

    [Fact]
    public void A_repeated_effect_plays_its_count_and_then_frees_its_source()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var clip = SoundFixture.Clip("beep", 0.5f);
        m.PlaySoundSFX(clip, 3);
        var s = m.audioSourcesSFX[0];

        f.Run(1.4f);
        Assert.True(s.isPlaying);
        f.Run(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_timed_loop_is_silent_and_ends_after_its_time()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlaySoundSFX(SoundFixture.Clip("hum", 0.3f), 1f);
        var s = m.audioSourcesSFX[0];
        Assert.True(s.isPlaying && s.mute && s.loop);

        f.Run(1.05f);
        Assert.False(s.isPlaying);
        Assert.False(s.Object.ActiveSelf);
    }

    [Fact]
    public void A_delayed_effect_waits_and_restarts_the_clean_up_countdown()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.checkTime = 1f;
        m.PlaySoundSFX(SoundFixture.Clip("bang", 0.2f), 0.5f, false);
        Assert.Equal(SoundManager.CheckInterval, m.checkTime);
        Assert.Equal(0f, m.audioSourcesSFX[0].time);
        f.Run(0.6f);
        Assert.True(m.audioSourcesSFX[0].time > 0);
    }
}
