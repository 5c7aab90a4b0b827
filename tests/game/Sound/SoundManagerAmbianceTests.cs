using BuildSite.Platform;

namespace BuildSite.Game.Tests.Sound;

public sealed class SoundManagerAmbianceTests
{
    private static readonly AudioClip Wind = SoundFixture.Clip("wind", 2f);
    private static readonly AudioClip Rain = SoundFixture.Clip("rain", 2f);

    [Fact]
    public void Ambiance_loops_on_a_free_source_and_a_new_one_is_muted_while_ambiance_is_muted()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlayAmbience(Wind);
        var first = m.audioSourcesAmbiance[0];
        Assert.True(first.isPlaying && first.loop && !first.mute);
        Assert.Same(Wind, first.clip);

        m.MuteAmbiance(true);
        m.PlayAmbience(Rain);   // source 1 is free
        m.PlayAmbience(Wind);   // both play: a third is made, muted, at full volume
        Assert.Equal(3, m.audioSourcesAmbiance.Count);
        Assert.True(m.audioSourcesAmbiance[2].mute && m.audioSourcesAmbiance[2].isPlaying);
        Assert.Equal(1f, m.audioSourcesAmbiance[2].volume);

        f.Run(5f);
        Assert.All(m.audioSourcesAmbiance, s => Assert.True(s.isPlaying)); // loops keep going
    }

    [Fact]
    public void Replacing_ambiance_alternates_sources_0_and_1_and_stops_the_old_one_a_moment_later()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlayAmbience(Wind, true);
        var (a0, a1) = (m.audioSourcesAmbiance[0], m.audioSourcesAmbiance[1]);
        Assert.True(a0.isPlaying);

        m.PlayAmbience(Rain, true);
        Assert.Same(Rain, a1.clip);
        f.Frame(0.02f);
        Assert.False(a0.isPlaying);
        Assert.True(a1.isPlaying && a1.loop);

        m.ChangeAmbianceSound(Wind);   // back to 0
        f.Frame(0.02f);
        Assert.True(a0.isPlaying);
        Assert.False(a1.isPlaying);
    }

    [Fact]
    public void A_changed_ambiance_takes_over_from_the_source_playing_the_old_clip_or_just_starts()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.ChangeChangeAmbianceSound(Wind, Rain); // nothing plays rain: wind just starts
        var a0 = m.audioSourcesAmbiance[0];
        Assert.Same(Wind, a0.clip);
        Assert.True(a0.isPlaying);

        m.ChangeChangeAmbianceSound(Rain, Wind);
        f.Frame(0.02f);
        Assert.False(a0.isPlaying);
        Assert.Same(Rain, m.audioSourcesAmbiance[1].clip);
        Assert.True(m.audioSourcesAmbiance[1].isPlaying);
    }

    [Fact]
    public void Stopping_one_ambiance_clip_ends_its_loop_and_stopping_all_switches_them_off()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        m.PlayAmbience(Wind);
        m.PlayAmbience(Rain);

        m.StopAmbiance(Rain);
        var rain = m.audioSourcesAmbiance[1];
        Assert.False(rain.isPlaying || rain.loop);
        Assert.True(m.audioSourcesAmbiance[0].isPlaying);

        m.StopAmbiance();
        Assert.All(m.audioSourcesAmbiance, s => Assert.False(s.isPlaying || s.Object.ActiveSelf));

        m.PlayAmbience(Wind);   // a stopped ambiance source can be used again
        Assert.True(m.audioSourcesAmbiance[0].isPlaying);
    }

    [Fact]
    public void Voice_overs_play_once_on_their_own_sources_and_stop_by_clip_or_all_at_once()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var line = SoundFixture.Clip("line", 1f);
        m.PlayVoiceOver(line);
        m.PlayVoiceOver(Wind, 2);          // a repeated line sets its clip on its source
        Assert.Equal(2, m.audioSourcesVoiceOvers.Count);
        Assert.False(m.audioSourcesVoiceOvers[0].loop);
        Assert.All(m.audioSourcesVoiceOvers, s => Assert.True(s.isPlaying));
        Assert.Equal(AudioGroup.Voice, m.audioSourcesVoiceOvers[0].group);

        m.StopVoiceOver(Wind);
        Assert.False(m.audioSourcesVoiceOvers[1].isPlaying || m.audioSourcesVoiceOvers[1].Object.ActiveSelf);
        Assert.True(m.audioSourcesVoiceOvers[0].isPlaying);

        m.StopVoiceOver();
        Assert.All(m.audioSourcesVoiceOvers, s => Assert.False(s.isPlaying || s.Object.ActiveSelf));
        Assert.Equal(0, f.PlayingEffects);
    }

    [Fact]
    public void The_scene_set_up_tool_rebuilds_the_children_without_touching_the_lists()
    {
        using var f = new SoundFixture();
        var m = f.Manager;
        var before = m.audioSourcesSFX.ToList();

        var made = m.CreateAudioSources();
        f.Frame();

        Assert.Equal("SoundManager", m.Name);
        Assert.Equal(new[] { "Background", "SFX", "SFX", "SFX" }, m.Transform.Children.Select(c => c.Object.Name));
        Assert.Same(m.Transform.GetChild(0).Object, m.BackgroundMusic);
        Assert.Equal(5, made.Count);
        Assert.All(made, s => Assert.False(s.isPlaying || s.playOnAwake));
        Assert.Equal(before, m.audioSourcesSFX);
        Assert.DoesNotContain(made[0], m.audioSourcesBGM);
    }
}
