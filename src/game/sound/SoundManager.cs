using System.Numerics;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Sound;

/// <summary>
/// All of the game's own sound for the whole run: music on two alternating sources with cross-fades, effects on
/// a growing set of reused sources (idle ones beyond the first <see cref="FixedLength"/> go back to a pool at each
/// clean-up), looping ambiance, voice-overs, the button click and a global pause of every sound in the scene.
/// One live manager, reached through <see cref="instance"/>; its object is kept across scene loads.
/// </summary>
public sealed class SoundManager : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public SoundManager? instance;
    }

    private static ClassState Own => GameState.Current.SoundManager;

    public static SoundManager? instance { get => Own.instance; set => Own.instance = value; }

    /// <summary>Seconds between clean-ups of idle effect sources.</summary>
    public const float CheckInterval = 10f;

    /// <summary>Steps of the stepped cross-fade, and its length when no length is given.</summary>
    private const int FadeSteps = 10;
    private const float DefaultFadeSeconds = 1f;

    public List<AudioSource> audioSourcesBGM = new();
    public List<AudioSource> audioSourcesSFX = new();
    public List<AudioSource> audioSourcesAmbiance = new();
    public List<AudioSource> audioSourcesVoiceOvers = new();
    public List<AudioSource> _poolAudioSources = new();
    public List<ULV_Button> ULV_Button_Added = new();
    public SFX_Sounds? SFX_spounds;
    public int FixedLength = 5;
    public float checkTime = CheckInterval;
    public float MusicVolume = 0.7f;
    public SceneObject? BackgroundMusic;
    public bool IsPauseSound;
    public bool IsMuteBackgrounds;
    public bool IsMuteSFX;
    public bool IsMuteAmbiance;
    public bool IsMuteVoicOvers;
    public AudioSource[]? temp;

    // The scenes' audio sources as the last pause found them; kept, so that pausing in play makes no list each time.
    private readonly List<AudioSource> _found = new(64);

    // The handler each registered button was given, so exactly that one comes off again.
    private readonly Dictionary<ULV_Button, Action> _buttonHandlers = new();

    // The four families of sources, each a channel over its list and mute flag above.
    private readonly SoundChannel _music, _effects, _ambiance, _voice;

    public SoundManager()
    {
        _music = new SoundChannel(this, "Background", AudioGroup.Music, loops: false, newVolume: null,
            () => audioSourcesBGM, () => IsMuteBackgrounds, m => IsMuteBackgrounds = m);
        _effects = new SoundChannel(this, "SFX", AudioGroup.Effects, loops: false, newVolume: 1f,
            () => audioSourcesSFX, () => IsMuteSFX, m => IsMuteSFX = m);
        _ambiance = new SoundChannel(this, "Ambiance", AudioGroup.Effects, loops: true, newVolume: null,
            () => audioSourcesAmbiance, () => IsMuteAmbiance, m => IsMuteAmbiance = m);
        _voice = new SoundChannel(this, "VoiceOver", AudioGroup.Voice, loops: false, newVolume: null,
            () => audioSourcesVoiceOvers, () => IsMuteVoicOvers, m => IsMuteVoicOvers = m);
    }

    /// <summary>The manager when one is alive, else null (a destroyed manager does not count).</summary>
    public static SoundManager? Live => Managers.Alive(instance);

    // ---- lifecycle ----

    protected override void OnCreated()
    {
        if (Transform.ChildCount == 0)
        {
            BackgroundMusic = Child("abc");
            var first = Source(BackgroundMusic, 0.1f, AudioGroup.Music);
            var second = Source(BackgroundMusic, 0.1f, AudioGroup.Music);
            second.Stop();
            audioSourcesBGM.Add(first);
            audioSourcesBGM.Add(second);
            for (var i = 2; i < FixedLength; i++)
            {
                var s = Source(Child("SFX"), 0.1f, AudioGroup.Effects);
                s.Stop();
                audioSourcesSFX.Add(s);
            }
            var ambiance = Child("Ambiance");
            var a0 = Source(ambiance, 1f, AudioGroup.Effects);
            var a1 = Source(ambiance, 1f, AudioGroup.Effects);
            a0.loop = true;
            a1.loop = true;
            a1.Stop();
            audioSourcesAmbiance.Add(a0);
            audioSourcesAmbiance.Add(a1);
        }
        else
        {
            BackgroundMusic = Transform.GetChild(0).Object;
        }

        if (SFX_spounds is null)
        {
            Log.Error("SoundManager: SFX_spounds is not set; the music and the click sound stay silent");
            return;
        }
        PlayBackGround(SFX_spounds.DefaultMainMenuSound);
    }

    protected override void OnActivated()
    {
        if (Managers.IsSecond(this, instance))
            Destroy(Object);
        else instance = this;
        KeepAcrossSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnPhysicsStep()
    {
        checkTime -= Clock.PhysicsStep;
        if (checkTime > 0) return;
        CheckToOffAudioSource();
        checkTime = CheckInterval;
    }

    private SceneObject Child(string name)
    {
        var o = CreateObject(name, Transform);
        o.Transform.Position = Vector3.Zero;
        return o;
    }

    private static AudioSource Source(SceneObject holder, float volume, AudioGroup group)
    {
        var s = holder.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.volume = volume;
        s.group = group;
        return s;
    }

    /// <summary>A new idle source on a new child named <paramref name="holder"/>, for a channel that ran out.</summary>
    internal AudioSource NewSource(string holder, AudioGroup group)
    {
        var s = Child(holder).AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.group = group;
        return s;
    }

    private static bool Exists(AudioSource? s) => s is { IsDestroyed: false };

    // ---- clicks ----

    public void ButtonClick() => PlaySoundSFX(SFX_spounds?.ButtonClip);

    public void ButtonCross() => PlaySoundSFX(SFX_spounds?.ButtonClip);

    public void AddButton(ULV_Button Btn)
    {
        if (Btn is null) return;
        RemoveButton(Btn); // never two handlers on one button
        Action handler = Btn.Name == "Cross" ? ButtonCross : ButtonClick;
        Btn.onClick.AddListener(handler);
        _buttonHandlers[Btn] = handler;
        ULV_Button_Added.Add(Btn);
    }

    public void RemoveButton(ULV_Button Btn)
    {
        if (Btn is null) return;
        if (_buttonHandlers.Remove(Btn, out var handler)) Btn.onClick.RemoveListener(handler);
        ULV_Button_Added.Remove(Btn);
    }

    // ---- effects and voice-overs: alike but for the channel they take ----

    public void PlaySoundSFX(AudioClip? clip) => _effects.PlayOnce(GetAudioSourceSFX(), clip);

    /// <summary>A muted loop of <paramref name="clip"/> that ends after <paramref name="time"/> seconds; silent unless something unmutes it.</summary>
    public void PlaySoundSFX(AudioClip? clip, float time) => _effects.MutedLoop(GetAudioSourceSFX(), clip, time);

    public void PlaySoundSFX(AudioClip? clip, int times) => _effects.RepeatedLoop(GetAudioSourceSFX(), clip, times);

    public void PlaySoundSFX(AudioClip? clip, float Delay, float time) => _effects.DelayedLoop(GetAudioSourceSFX(), clip, Delay, time);

    public void PlaySoundSFX(AudioClip? clip, float Delay, bool OnceShot) => _effects.DelayedOnce(GetAudioSourceSFX(), clip, Delay);

    public void PlayVoiceOver(AudioClip? clip) => _voice.PlayOnce(GetAudioSourceVoiceOver(), clip);

    public void PlayVoiceOver(AudioClip? clip, float time) => _voice.MutedLoop(GetAudioSourceVoiceOver(), clip, time);

    public void PlayVoiceOver(AudioClip? clip, int times) => _voice.RepeatedLoop(GetAudioSourceVoiceOver(), clip, times);

    public void PlayVoiceOver(AudioClip? clip, float Delay, float time) => _voice.DelayedLoop(GetAudioSourceVoiceOver(), clip, Delay, time);

    public void PlayVoiceOver(AudioClip? clip, float Delay, bool OnceShot) => _voice.DelayedOnce(GetAudioSourceVoiceOver(), clip, Delay);

    public void StopVoiceOver(AudioClip? clip) => _voice.Stop(clip, switchOff: true);

    public void StopVoiceOver() => _voice.StopAll();

    // ---- music ----

    public void PlayBackGround(AudioClip? clip)
    {
        if (HasMusicSources()) _music.PlayOnPair(clip, DefaultFadeSeconds);
    }

    public void ChangeBackgroundSound(AudioClip? clip)
    {
        if (HasMusicSources()) _music.ChangeOnPair(clip, DefaultFadeSeconds);
    }

    public void ChangeBackgroundSound(AudioClip? clip, float ChangeTime)
    {
        if (HasMusicSources() && _music.PairPlaying) _music.ChangeOnPair(clip, ChangeTime);
    }

    public void ChangeBackgroundSound1(AudioClip? clip)
    {
        if (HasMusicSources()) _music.ChangeOnPair(clip, DefaultFadeSeconds, stepped: true);
    }

    public void CompleteSound(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        var s = audioSourcesBGM[0].isPlaying ? audioSourcesBGM[0] : audioSourcesBGM[1];
        SoundChannel.Put(s, clip, loop: true);
        s.Play();
    }

    public void CompleteSound1(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        if (audioSourcesBGM[0].isPlaying)
        {
            SoundChannel.Put(audioSourcesBGM[0], clip, loop: false);
            audioSourcesBGM[0].Play();
            Log.Info("chechksound1");
        }
        else if (audioSourcesBGM[1].isPlaying)
        {
            SoundChannel.Put(audioSourcesBGM[1], clip, loop: false);
            audioSourcesBGM[1].Play();
            Log.Info("chechksound12");
        }
    }

    public void lowVolume(float val)
    {
        if (BackgroundMusic is null || BackgroundMusic.IsDestroyed) return;
        foreach (var s in BackgroundMusic.GetComponentsInChildren<AudioSource>(includeInactive: true)) s.volume = val;
    }

    public void highVolume() => lowVolume(0.7f);

    private bool HasMusicSources() => _music.HasPair("the two music sources are missing (audioSourcesBGM needs sources 0 and 1)");

    // ---- ambiance ----

    public void PlayAmbience(AudioClip? clip)
    {
        if (GetAudioSourceAmbiance() is not { } s) return;
        s.clip = clip;
        s.loop = true;
        s.Play();
    }

    public void PlayAmbience(AudioClip? clip, bool ReplaceOld)
    {
        if (!ReplaceOld)
        {
            PlayAmbience(clip);
            return;
        }
        if (!HasAmbiancePair()) return;
        // A stopped ambiance has its object switched off; it must be on to play again.
        audioSourcesAmbiance[0].Object.SetActive(true);
        audioSourcesAmbiance[1].Object.SetActive(true);
        _ambiance.PlayOnPair(clip, DefaultFadeSeconds);
    }

    public void ChangeAmbianceSound(AudioClip? clip) => ChangeAmbianceSound(clip, DefaultFadeSeconds);

    public void ChangeAmbianceSound(AudioClip? clip, float ChangeTime)
    {
        if (HasAmbiancePair() && _ambiance.PairPlaying) _ambiance.ChangeOnPair(clip, ChangeTime);
    }

    public void ChangeChangeAmbianceSound(AudioClip? newClip, AudioClip? oldClip)
    {
        var old = audioSourcesAmbiance.FirstOrDefault(s => Exists(s) && s.isPlaying && ReferenceEquals(s.clip, oldClip));
        if (old is null)
        {
            PlayAmbience(newClip);
            return;
        }
        if (GetAudioSourceAmbiance() is not { } next) return;
        SoundChannel.Put(next, newClip, loop: true);
        StartRoutine(CrossFade(next, old, DefaultFadeSeconds));
    }

    public void StopAmbiance(AudioClip? clip)
    {
        if (_ambiance.Stop(clip, switchOff: false) is { } s) s.loop = false;
    }

    public void StopAmbiance() => _ambiance.StopAll();

    private bool HasAmbiancePair() => _ambiance.HasPair("ambiance sources 0 and 1 are missing");

    // ---- free sources ----

    public AudioSource? GetAudioSourceSFX() => _effects.Free(mute: false);

    public AudioSource? GetAudioSourceAmbiance() => _ambiance.Free(mute: IsMuteAmbiance);

    public AudioSource? GetAudioSourceVoiceOver() => _voice.Free(mute: IsMuteVoicOvers);

    /// <summary>Switches idle effect sources off; those past the first <see cref="FixedLength"/> go back to the pool.</summary>
    public void CheckToOffAudioSource()
    {
        for (var i = 0; i < audioSourcesSFX.Count; i++)
        {
            var s = audioSourcesSFX[i];
            if (!Exists(s) || s.isPlaying) continue;
            s.Object.SetActive(false);
            s.Stop();
            if (i < FixedLength) continue;
            s.loop = false;
            s.playOnAwake = false;
            s.clip = null;
            _poolAudioSources.Add(s);
            audioSourcesSFX.RemoveAt(i);
            i--;
        }
    }

    // ---- pause and mute ----

    public void PauseAllSound()
    {
        CheckToOffAudioSource();
        checkTime = CheckInterval;
        CollectActiveSources();
        foreach (var s in temp!)
            if (s.Name is not ("coinSound" or "victorySound")) s.mute = true;
        _effects.SetMute(true);
        _ambiance.SetMute(true);
        _voice.SetMute(true);
        _music.SetMute(false); // the music stays audible during a pause
        IsPauseSound = true;
    }

    /// <summary>
    /// Fills <see cref="temp"/> with the scenes' active audio sources, in scene order: into the array the last pause
    /// made when there are as many (only this manager reads it), else into a new one.
    /// </summary>
    private void CollectActiveSources()
    {
        _found.Clear();
        World.FindObjectsOfType(_found);
        var n = 0;
        foreach (var s in _found)
            if (s.IsActiveAndEnabled) n++;
        if (temp is null || temp.Length != n) temp = new AudioSource[n];
        var i = 0;
        foreach (var s in _found)
            if (s.IsActiveAndEnabled) temp[i++] = s;
        _found.Clear();
    }

    public void ResumeAllsounds()
    {
        IsPauseSound = false;
        foreach (var channel in (ReadOnlySpan<SoundChannel>)[_effects, _ambiance, _voice])
            if (!channel.Muted) channel.SetMute(false);
        _music.SetMute(false);
        if (temp is null) return;
        foreach (var s in temp)
            if (Exists(s)) s.mute = false;
    }

    public void PauseSFX() => _effects.SetMute(true);
    public void ResumeSFX() => _effects.SetMute(false);
    public void PauseAmbiance() => _ambiance.SetMute(true);
    public void ResumeAmbiance() => _ambiance.SetMute(false);
    public void PauseVoiceOver() => _voice.SetMute(true);
    public void ResumeVoiceOver() => _voice.SetMute(false);
    public void PauseBackGround() => _music.SetMute(true);
    public void ResumeBackGround() => _music.SetMute(false);

    public void MuteSFX(bool Mute) => _effects.Mute(Mute);
    public void MuteAmbiance(bool Mute) => _ambiance.Mute(Mute);
    public void MuteVoiceOver(bool Mute) => _voice.Mute(Mute);
    public void MuteBackGround(bool Mute) => _music.Mute(Mute);

    // ---- timed routines ----

    /// <summary>Plays the new source, then after a moment stops the old one and starts the new one over, unmuted.</summary>
    public IEnumerator<Wait> CrossFade(AudioSource newSource, AudioSource OldSource, float seconds)
    {
        newSource.Play();
        yield return Wait.Seconds(0.01);
        OldSource.Stop();
        newSource.mute = false;
        newSource.Play();
    }

    /// <summary>
    /// The stepped cross-fade: the old source fades out in ten steps over <paramref name="seconds"/> while the new
    /// one plays; then the old one stops (its volume set back for its next use) and the new one starts over, unmuted.
    /// Fading the new source instead, as the older design had it, drove its volume to zero and left the music
    /// silent for the rest of the run.
    /// </summary>
    public IEnumerator<Wait> CrossFade1(AudioSource newSource, AudioSource OldSource, float seconds)
    {
        newSource.Play();
        var oldVolume = OldSource.volume;
        var step = oldVolume / FadeSteps;
        for (var i = 0; i < FadeSteps; i++)
        {
            OldSource.volume -= step;
            yield return Wait.Seconds(seconds / FadeSteps);
        }
        yield return Wait.Seconds(0.01);
        OldSource.Stop();
        OldSource.volume = oldVolume;
        newSource.mute = false;
        newSource.Play();
    }

    public IEnumerator<Wait> offLoop(AudioSource audio, float time)
    {
        yield return Wait.Seconds(time);
        if (!Exists(audio)) yield break;
        audio.loop = false;
        audio.Object.SetActive(false);
        audio.Stop();
    }

    /// <summary>
    /// Plays the source <paramref name="Time"/> times, one clip length apart, then stops it. Stopping matters: with
    /// the loop left on the sound would never end and its pooled source would never come free.
    /// </summary>
    public IEnumerator<Wait> LoopSoundTime(AudioSource audioSource, int Time)
    {
        for (var i = 0; i < Time; i++)
        {
            if (!Exists(audioSource)) yield break;
            audioSource.Play();
            yield return Wait.Seconds(audioSource.clip?.Length ?? 0f);
        }
        if (Time > 0 && Exists(audioSource)) audioSource.Stop();
    }

    // ---- scene set-up ----

    /// <summary>Rebuilds the manager's children as a scene would hold them (music object and effect objects); the sources made are not entered into the lists.</summary>
    public List<AudioSource> CreateAudioSources()
    {
        foreach (var child in Transform.Children.ToArray()) Destroy(child.Object);
        Object.Name = "SoundManager";
        var made = new List<AudioSource>();
        BackgroundMusic = Child("Background");
        made.Add(Source(BackgroundMusic, 1f, AudioGroup.Music));
        var second = Source(BackgroundMusic, 1f, AudioGroup.Music);
        second.Stop();
        made.Add(second);
        for (var i = 2; i < FixedLength; i++)
        {
            var s = Source(Child("SFX"), 1f, AudioGroup.Effects);
            s.Stop();
            made.Add(s);
        }
        return made;
    }
}
