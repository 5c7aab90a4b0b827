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

    public enum Channel { Ambiance, VoiceOver }

    [Theory]
    [InlineData(Channel.Ambiance, false, false)]
    [InlineData(Channel.Ambiance, true, false)]
    [InlineData(Channel.Ambiance, true, true)]
    [InlineData(Channel.VoiceOver, false, false)]
    [InlineData(Channel.VoiceOver, true, false)]
    [InlineData(Channel.VoiceOver, true, true)]
    public void The_resume_leaves_a_muted_ambiance_or_voice_over_muted(Channel channel, bool muted, bool mutedBeforeThePause)
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var clip = SoundFixture.Clip("line", 5f);
        // A source of the channel that played and is now idle (switched off), so the pause does not list it in temp.
        List<AudioSource> sources;
        if (channel == Channel.Ambiance)
        {
            m.PlayAmbience(clip);
            m.StopAmbiance();
            sources = m.audioSourcesAmbiance;
        }
        else
        {
            m.PlayVoiceOver(clip);
            m.StopVoiceOver();
            sources = m.audioSourcesVoiceOvers;
        }
        Assert.NotEmpty(sources);
        void Mute(bool on) { if (channel == Channel.Ambiance) m.MuteAmbiance(on); else m.MuteVoiceOver(on); }

        if (mutedBeforeThePause) Mute(true);
        m.PauseAllSound();
        Assert.All(sources, s => Assert.True(s.mute));
        if (muted && !mutedBeforeThePause) Mute(true);

        m.ResumeAllsounds();

        Assert.All(sources, s => Assert.Equal(muted, s.mute));
        Assert.Equal(muted, channel == Channel.Ambiance ? m.IsMuteAmbiance : m.IsMuteVoicOvers);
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
