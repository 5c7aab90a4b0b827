using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

public sealed class SoundManagerPauseTests
{
    private static AudioSource SceneSource(SoundFixture f, string name)
    {
        var s = f.World.CreateObject(name).AddComponent<AudioSource>();
        s.clip = SoundFixture.Clip(name, 5f);
        s.loop = true;
        s.Play();
        return s;
    }

    [Fact]
    public void A_pause_leaves_the_music_and_the_coin_and_victory_sounds_audible()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var engine = SceneSource(f, "Engine");
        var coin = SceneSource(f, "coinSound");
        var victory = SceneSource(f, "victorySound");
        m.ButtonClick();

        m.PauseAllSound();

        Assert.True(m.IsPauseSound);
        Assert.True(engine.mute);
        Assert.False(coin.mute);
        Assert.False(victory.mute);
        Assert.All(m.audioSourcesBGM, s => Assert.False(s.mute));
        Assert.All(m.audioSourcesSFX, s => Assert.True(s.mute));
        Assert.Contains(engine, m.temp!);

        m.ResumeAllsounds();
        Assert.False(engine.mute);
        Assert.All(m.audioSourcesSFX, s => Assert.False(s.mute));
    }

    [Fact]
    public void Muting_effects_while_paused_only_sets_the_flag_and_the_resume_skips_the_effect_list()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlaySoundSFX(SoundFixture.Clip("long", 5f), 0f, true); // source 0 is active when the pause begins
        var active = m.audioSourcesSFX[0];
        var idle = m.audioSourcesSFX[1];

        m.PauseAllSound();
        m.MuteSFX(true);
        Assert.True(m.IsMuteSFX);
        Assert.True(idle.mute); // muted by the pause, not by MuteSFX

        m.ResumeAllsounds();
        Assert.False(active.mute); // back through temp
        Assert.True(idle.mute);    // the effect list was skipped
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Muting_a_category_outside_a_pause_acts_at_once(bool mute)
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.MuteBackGround(!mute);
        m.MuteBackGround(mute);
        m.MuteAmbiance(mute);
        Assert.All(m.audioSourcesBGM, s => Assert.Equal(mute, s.mute));
        Assert.All(m.audioSourcesAmbiance, s => Assert.Equal(mute, s.mute));
        Assert.Equal(mute, m.IsMuteBackgrounds);
    }

    [Fact]
    public void A_resume_before_any_pause_is_harmless()
    {
        using var f = new SoundFixture();
        f.Manager.ResumeAllsounds();
        Assert.Null(f.Manager.temp);
        Assert.False(f.Manager.IsPauseSound);
    }
}
