using BuildSite.Platform;

namespace BuildSite.Game.Sound;

/// <summary>
/// One family of the sound manager's sources (music, effects, ambiance or voice): its list of sources, its mute
/// flag, and the ways it plays, stops and mutes them. The lists and flags stay the manager's fields, where scene
/// data and the rest of the game see them; a channel only works on them.
/// </summary>
internal sealed class SoundChannel
{
    private readonly SoundManager _owner;
    private readonly Func<List<AudioSource>> _sources;
    private readonly Func<bool> _muted;
    private readonly Action<bool> _setMuted;

    public SoundChannel(SoundManager owner, string name, AudioGroup group, bool loops, float? newVolume,
        Func<List<AudioSource>> sources, Func<bool> muted, Action<bool> setMuted)
    {
        _owner = owner;
        Name = name;
        Group = group;
        Loops = loops;
        NewVolume = newVolume;
        _sources = sources;
        _muted = muted;
        _setMuted = setMuted;
    }

    /// <summary>Name of the child objects that hold this channel's sources.</summary>
    public string Name { get; }
    public AudioGroup Group { get; }

    /// <summary>A free source of this channel is handed out looping (ambiance) or not.</summary>
    public bool Loops { get; }

    /// <summary>The volume of a source made new for the channel; null keeps the source's default.</summary>
    public float? NewVolume { get; }

    public List<AudioSource> Sources => _sources();

    /// <summary>The player's mute switch for the channel (kept while a pause mutes everything).</summary>
    public bool Muted => _muted();

    private static bool Exists(AudioSource? s) => s is { IsDestroyed: false };

    // ---- mute ----

    /// <summary>Mutes or unmutes every source of the channel now, whatever the switch says.</summary>
    public void SetMute(bool mute)
    {
        foreach (var s in Sources)
            if (Exists(s)) s.mute = mute;
    }

    /// <summary>Sets the switch; the sources follow at once unless a pause holds them muted.</summary>
    public void Mute(bool mute)
    {
        _setMuted(mute);
        if (!_owner.IsPauseSound) SetMute(mute);
    }

    // ---- free sources ----

    /// <summary>The first idle source of the channel, else one from the pool, else a new one.</summary>
    public AudioSource? Free(bool mute)
    {
        var list = Sources;
        foreach (var s in list)
        {
            if (!Exists(s) || s.isPlaying) continue;
            s.Object.SetActive(true);
            s.mute = mute;
            s.loop = Loops;
            return s;
        }
        var pool = _owner._poolAudioSources;
        pool.RemoveAll(s => !Exists(s));
        AudioSource made;
        if (pool.Count == 0)
        {
            made = _owner.NewSource(Name, Group);
            if (NewVolume is { } v) made.volume = v;
            made.Stop();
            made.loop = false;
        }
        else
        {
            made = pool[0];
            pool.RemoveAt(0);
            made.Object.SetActive(true);
        }
        list.Add(made);
        made.mute = mute;
        made.loop = Loops;
        return made;
    }

    // ---- playing ----

    public void PlayOnce(AudioSource? s, AudioClip? clip) => s?.PlayOneShot(clip);

    /// <summary>A muted loop of <paramref name="clip"/> that ends after <paramref name="seconds"/>; silent unless something unmutes it.</summary>
    public void MutedLoop(AudioSource? s, AudioClip? clip, float seconds)
    {
        if (s is null) return;
        s.mute = true;
        s.clip = clip;
        s.loop = true;
        s.Play();
        _owner.StartRoutine(_owner.offLoop(s, seconds));
    }

    public void RepeatedLoop(AudioSource? s, AudioClip? clip, int times)
    {
        if (s is null) return;
        s.loop = true;
        s.clip = clip;
        _owner.StartRoutine(_owner.LoopSoundTime(s, times));
    }

    public void DelayedLoop(AudioSource? s, AudioClip? clip, float delay, float seconds)
    {
        if (s is null) return;
        s.clip = clip;
        s.loop = true;
        s.PlayDelayed(delay);
        _owner.StartRoutine(_owner.offLoop(s, delay + seconds));
        _owner.checkTime = SoundManager.CheckInterval;
    }

    public void DelayedOnce(AudioSource? s, AudioClip? clip, float delay)
    {
        if (s is null) return;
        s.clip = clip;
        s.loop = false;
        s.PlayDelayed(delay);
        _owner.checkTime = SoundManager.CheckInterval;
    }

    // ---- the alternating pair (music and ambiance) ----

    /// <summary>True when sources 0 and 1 exist; else logs what is missing.</summary>
    public bool HasPair(string missing)
    {
        var list = Sources;
        if (list.Count >= 2 && Exists(list[0]) && Exists(list[1])) return true;
        Log.Error("SoundManager: " + missing);
        return false;
    }

    public bool PairPlaying => Sources[0].isPlaying || Sources[1].isPlaying;

    /// <summary>Plays on the idle one of the pair, cross-fading from the other when it plays.</summary>
    public void PlayOnPair(AudioClip? clip, float fadeSeconds)
    {
        var s0 = Sources[0];
        var s1 = Sources[1];
        if (s0.isPlaying)
        {
            Put(s1, clip, loop: true);
            _owner.StartRoutine(_owner.CrossFade(s1, s0, fadeSeconds));
            return;
        }
        Put(s0, clip, loop: true);
        if (s1.isPlaying) _owner.StartRoutine(_owner.CrossFade(s0, s1, fadeSeconds));
        else s0.Play();
    }

    /// <summary>Moves to the other source of the pair with <paramref name="clip"/>, cross-fading (stepped with <paramref name="stepped"/>).</summary>
    public void ChangeOnPair(AudioClip? clip, float fadeSeconds, bool stepped = false)
    {
        var (next, old) = NextOfPair();
        Put(next, clip, loop: true);
        _owner.StartRoutine(stepped ? _owner.CrossFade1(next, old, fadeSeconds) : _owner.CrossFade(next, old, fadeSeconds));
    }

    /// <summary>The source that takes the new clip: 1 while 0 plays, 0 while only 1 plays, 1 when neither does.</summary>
    public (AudioSource Next, AudioSource Old) NextOfPair()
    {
        var pair = Sources;
        if (pair[0].isPlaying) return (pair[1], pair[0]);
        if (pair[1].isPlaying) return (pair[0], pair[1]);
        return (pair[1], pair[0]);
    }

    public static void Put(AudioSource s, AudioClip? clip, bool loop)
    {
        s.clip = clip;
        s.loop = loop;
    }

    // ---- stopping ----

    /// <summary>Stops the first source playing <paramref name="clip"/>; with <paramref name="switchOff"/> its object goes off too.</summary>
    public AudioSource? Stop(AudioClip? clip, bool switchOff)
    {
        foreach (var s in Sources)
        {
            if (!Exists(s) || !ReferenceEquals(s.clip, clip)) continue;
            s.Stop();
            if (switchOff) s.Object.SetActive(false);
            return s;
        }
        return null;
    }

    /// <summary>Stops every source and switches its object off.</summary>
    public void StopAll()
    {
        foreach (var s in Sources)
        {
            if (!Exists(s)) continue;
            s.Stop();
            s.Object.SetActive(false);
        }
    }
}
