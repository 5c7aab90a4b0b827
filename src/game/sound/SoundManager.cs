using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// All of the game's own sound for the whole run: music on two alternating sources with cross-fades, effects on
/// a growing set of reused sources (idle ones beyond the first <see cref="FixedLength"/> go back to a pool at each
/// clean-up), looping ambiance, voice-overs, the button click and a global pause of every sound in the scene.
/// One live manager, reached through <see cref="instance"/>; its object is kept across scene loads.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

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

    // The handler each registered button was given, so exactly that one comes off again.
    private readonly Dictionary<ULV_Button, Action> _buttonHandlers = new();

    /// <summary>The manager when one is alive, else null (a destroyed manager does not count).</summary>
    public static SoundManager? Live => instance is { IsDestroyed: false } m ? m : null;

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
        if (Live is { } other && !ReferenceEquals(other, this) && ReferenceEquals(other.World, World))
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

    // ---- effects ----
    // Effects and voice-overs play alike: the two families differ only in the source they take.

    public void PlaySoundSFX(AudioClip? clip) => GetAudioSourceSFX()?.PlayOneShot(clip);

    /// <summary>A muted loop of <paramref name="clip"/> that ends after <paramref name="time"/> seconds; silent unless something unmutes it.</summary>
    public void PlaySoundSFX(AudioClip? clip, float time) => MutedLoop(GetAudioSourceSFX(), clip, time);

    public void PlaySoundSFX(AudioClip? clip, int times) => RepeatedLoop(GetAudioSourceSFX(), clip, times);

    public void PlaySoundSFX(AudioClip? clip, float Delay, float time) => DelayedLoop(GetAudioSourceSFX(), clip, Delay, time);

    public void PlaySoundSFX(AudioClip? clip, float Delay, bool OnceShot) => DelayedOnce(GetAudioSourceSFX(), clip, Delay);

    // ---- voice-overs ----

    public void PlayVoiceOver(AudioClip? clip) => GetAudioSourceVoiceOver()?.PlayOneShot(clip);

    public void PlayVoiceOver(AudioClip? clip, float time) => MutedLoop(GetAudioSourceVoiceOver(), clip, time);

    public void PlayVoiceOver(AudioClip? clip, int times) => RepeatedLoop(GetAudioSourceVoiceOver(), clip, times);

    public void PlayVoiceOver(AudioClip? clip, float Delay, float time) => DelayedLoop(GetAudioSourceVoiceOver(), clip, Delay, time);

    public void PlayVoiceOver(AudioClip? clip, float Delay, bool OnceShot) => DelayedOnce(GetAudioSourceVoiceOver(), clip, Delay);

    public void StopVoiceOver(AudioClip? clip)
    {
        foreach (var s in audioSourcesVoiceOvers)
        {
            if (!Exists(s) || !ReferenceEquals(s.clip, clip)) continue;
            s.Stop();
            s.Object.SetActive(false);
            return;
        }
    }

    public void StopVoiceOver()
    {
        foreach (var s in audioSourcesVoiceOvers)
        {
            if (!Exists(s)) continue;
            s.Stop();
            s.Object.SetActive(false);
        }
    }

    private void MutedLoop(AudioSource? s, AudioClip? clip, float time)
    {
        if (s is null) return;
        s.mute = true;
        s.clip = clip;
        s.loop = true;
        s.Play();
        StartRoutine(offLoop(s, time));
    }

    private void RepeatedLoop(AudioSource? s, AudioClip? clip, int times)
    {
        if (s is null) return;
        s.loop = true;
        s.clip = clip;
        StartRoutine(LoopSoundTime(s, times));
    }

    private void DelayedLoop(AudioSource? s, AudioClip? clip, float delay, float time)
    {
        if (s is null) return;
        s.clip = clip;
        s.loop = true;
        s.PlayDelayed(delay);
        StartRoutine(offLoop(s, delay + time));
        checkTime = CheckInterval;
    }

    private void DelayedOnce(AudioSource? s, AudioClip? clip, float delay)
    {
        if (s is null) return;
        s.clip = clip;
        s.loop = false;
        s.PlayDelayed(delay);
        checkTime = CheckInterval;
    }

    // ---- music ----

    public void PlayBackGround(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        var s0 = audioSourcesBGM[0];
        var s1 = audioSourcesBGM[1];
        if (s0.isPlaying)
        {
            Put(s1, clip, loop: true);
            StartRoutine(CrossFade(s1, s0, DefaultFadeSeconds));
            return;
        }
        Put(s0, clip, loop: true);
        if (s1.isPlaying) StartRoutine(CrossFade(s0, s1, DefaultFadeSeconds));
        else s0.Play();
    }

    public void ChangeBackgroundSound(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        var (next, old) = NextOf(audioSourcesBGM);
        Put(next, clip, loop: true);
        StartRoutine(CrossFade(next, old, DefaultFadeSeconds));
    }

    public void ChangeBackgroundSound(AudioClip? clip, float ChangeTime)
    {
        if (!HasMusicSources()) return;
        if (!audioSourcesBGM[0].isPlaying && !audioSourcesBGM[1].isPlaying) return;
        var (next, old) = NextOf(audioSourcesBGM);
        Put(next, clip, loop: true);
        StartRoutine(CrossFade(next, old, ChangeTime));
    }

    public void ChangeBackgroundSound1(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        var (next, old) = NextOf(audioSourcesBGM);
        Put(next, clip, loop: true);
        StartRoutine(CrossFade1(next, old, DefaultFadeSeconds));
    }

    public void CompleteSound(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        var s = audioSourcesBGM[0].isPlaying ? audioSourcesBGM[0] : audioSourcesBGM[1];
        Put(s, clip, loop: true);
        s.Play();
    }

    public void CompleteSound1(AudioClip? clip)
    {
        if (!HasMusicSources()) return;
        if (audioSourcesBGM[0].isPlaying)
        {
            Put(audioSourcesBGM[0], clip, loop: false);
            audioSourcesBGM[0].Play();
            Log.Info("chechksound1");
        }
        else if (audioSourcesBGM[1].isPlaying)
        {
            Put(audioSourcesBGM[1], clip, loop: false);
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

    /// <summary>The source that takes the new clip: 1 while 0 plays, 0 while only 1 plays, 1 when neither does.</summary>
    private static (AudioSource Next, AudioSource Old) NextOf(List<AudioSource> pair)
    {
        if (pair[0].isPlaying) return (pair[1], pair[0]);
        if (pair[1].isPlaying) return (pair[0], pair[1]);
        return (pair[1], pair[0]);
    }

    private static void Put(AudioSource s, AudioClip? clip, bool loop)
    {
        s.clip = clip;
        s.loop = loop;
    }

    private bool HasMusicSources()
    {
        if (audioSourcesBGM.Count >= 2 && Exists(audioSourcesBGM[0]) && Exists(audioSourcesBGM[1])) return true;
        Log.Error("SoundManager: the two music sources are missing (audioSourcesBGM needs sources 0 and 1)");
        return false;
    }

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
        var s0 = audioSourcesAmbiance[0];
        var s1 = audioSourcesAmbiance[1];
        // A stopped ambiance has its object switched off; it must be on to play again.
        s0.Object.SetActive(true);
        s1.Object.SetActive(true);
        if (s0.isPlaying)
        {
            Put(s1, clip, loop: true);
            StartRoutine(CrossFade(s1, s0, DefaultFadeSeconds));
            return;
        }
        Put(s0, clip, loop: true);
        if (s1.isPlaying) StartRoutine(CrossFade(s0, s1, DefaultFadeSeconds));
        else s0.Play();
    }

    public void ChangeAmbianceSound(AudioClip? clip) => ChangeAmbianceSound(clip, DefaultFadeSeconds);

    public void ChangeAmbianceSound(AudioClip? clip, float ChangeTime)
    {
        if (!HasAmbiancePair()) return;
        if (!audioSourcesAmbiance[0].isPlaying && !audioSourcesAmbiance[1].isPlaying) return;
        var (next, old) = NextOf(audioSourcesAmbiance);
        Put(next, clip, loop: true);
        StartRoutine(CrossFade(next, old, ChangeTime));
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
        Put(next, newClip, loop: true);
        StartRoutine(CrossFade(next, old, DefaultFadeSeconds));
    }

    public void StopAmbiance(AudioClip? clip)
    {
        foreach (var s in audioSourcesAmbiance)
        {
            if (!Exists(s) || !ReferenceEquals(s.clip, clip)) continue;
            s.Stop();
            s.loop = false;
            return;
        }
    }

    public void StopAmbiance()
    {
        foreach (var s in audioSourcesAmbiance)
        {
            if (!Exists(s)) continue;
            s.Stop();
            s.Object.SetActive(false);
        }
    }

    private bool HasAmbiancePair()
    {
        if (audioSourcesAmbiance.Count >= 2 && Exists(audioSourcesAmbiance[0]) && Exists(audioSourcesAmbiance[1])) return true;
        Log.Error("SoundManager: ambiance sources 0 and 1 are missing");
        return false;
    }

    // ---- free sources ----

    public AudioSource? GetAudioSourceSFX() => Free(audioSourcesSFX, loop: false, mute: false, newVolume: 1f);

    public AudioSource? GetAudioSourceAmbiance() => Free(audioSourcesAmbiance, loop: true, mute: IsMuteAmbiance, newVolume: null);

    public AudioSource? GetAudioSourceVoiceOver() => Free(audioSourcesVoiceOvers, loop: false, mute: IsMuteVoicOvers, newVolume: null);

    /// <summary>The first idle source of the list, else one from the pool, else a new one.</summary>
    private AudioSource? Free(List<AudioSource> list, bool loop, bool mute, float? newVolume)
    {
        foreach (var s in list)
        {
            if (!Exists(s) || s.isPlaying) continue;
            s.Object.SetActive(true);
            s.mute = mute;
            s.loop = loop;
            return s;
        }
        _poolAudioSources.RemoveAll(s => !Exists(s));
        if (_poolAudioSources.Count == 0)
        {
            var holder = Child(ReferenceEquals(list, audioSourcesSFX) ? "SFX" : ReferenceEquals(list, audioSourcesAmbiance) ? "Ambiance" : "VoiceOver");
            var s = holder.AddComponent<AudioSource>();
            s.playOnAwake = false;
            if (newVolume is { } v) s.volume = v;
            s.group = ReferenceEquals(list, audioSourcesVoiceOvers) ? AudioGroup.Voice : AudioGroup.Effects;
            s.Stop();
            s.loop = false;
            list.Add(s);
        }
        else
        {
            var s = _poolAudioSources[0];
            _poolAudioSources.RemoveAt(0);
            list.Add(s);
            s.Object.SetActive(true);
        }
        var last = list[^1];
        last.mute = mute;
        last.loop = loop;
        return last;
    }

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

    // ---- pause ----

    public void PauseAllSound()
    {
        CheckToOffAudioSource();
        checkTime = CheckInterval;
        temp = World.FindObjectsOfType<AudioSource>().Where(s => s.IsActiveAndEnabled).ToArray();
        foreach (var s in temp)
            if (s.Name is not ("coinSound" or "victorySound")) s.mute = true;
        SetMute(audioSourcesSFX, true);
        SetMute(audioSourcesAmbiance, true);
        SetMute(audioSourcesVoiceOvers, true);
        SetMute(audioSourcesBGM, false); // the music stays audible during a pause
        IsPauseSound = true;
    }

    public void ResumeAllsounds()
    {
        IsPauseSound = false;
        if (!IsMuteSFX) SetMute(audioSourcesSFX, false);
        if (!IsMuteAmbiance) SetMute(audioSourcesAmbiance, false);
        if (!IsMuteVoicOvers) SetMute(audioSourcesVoiceOvers, false);
        SetMute(audioSourcesBGM, false);
        if (temp is null) return;
        foreach (var s in temp)
            if (Exists(s)) s.mute = false;
    }

    public void PauseSFX() => SetMute(audioSourcesSFX, true);
    public void ResumeSFX() => SetMute(audioSourcesSFX, false);
    public void PauseAmbiance() => SetMute(audioSourcesAmbiance, true);
    public void ResumeAmbiance() => SetMute(audioSourcesAmbiance, false);
    public void PauseVoiceOver() => SetMute(audioSourcesVoiceOvers, true);
    public void ResumeVoiceOver() => SetMute(audioSourcesVoiceOvers, false);
    public void PauseBackGround() => SetMute(audioSourcesBGM, true);
    public void ResumeBackGround() => SetMute(audioSourcesBGM, false);

    public void MuteSFX(bool Mute)
    {
        IsMuteSFX = Mute;
        if (!IsPauseSound) SetMute(audioSourcesSFX, Mute);
    }

    public void MuteAmbiance(bool Mute)
    {
        IsMuteAmbiance = Mute;
        if (!IsPauseSound) SetMute(audioSourcesAmbiance, Mute);
    }

    public void MuteVoiceOver(bool Mute)
    {
        IsMuteVoicOvers = Mute;
        if (!IsPauseSound) SetMute(audioSourcesVoiceOvers, Mute);
    }

    public void MuteBackGround(bool Mute)
    {
        IsMuteBackgrounds = Mute;
        if (!IsPauseSound) SetMute(audioSourcesBGM, Mute);
    }

    private static void SetMute(List<AudioSource> list, bool mute)
    {
        foreach (var s in list)
            if (Exists(s)) s.mute = mute;
    }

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
