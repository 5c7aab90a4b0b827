namespace BuildSite.Platform;

/// <summary>
/// Plays clips on the game clock: its play position runs with game time (time scale 0 freezes it, pitch speeds it
/// up), so <see cref="isPlaying"/> is exact with or without a sound device. The world's <see cref="IAudioMixer"/>,
/// when there is one, makes it heard. A source stops when its object or the component becomes inactive and, with
/// <see cref="playOnAwake"/>, starts its clip again when it becomes active.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;

    // Source time: clip seconds the source has run through; stands still while paused.
    private double _sourceAccum;
    private double _sourceStamp;
    private bool _paused;

    private bool _mainOn;          // Play/PlayDelayed called and not stopped (it may have run out since)
    private double _mainStart;     // source time at which the main clip is at position 0
    private double _startOffset;   // position set through `time` while stopped, used by the next Play
    private readonly List<(AudioClip Clip, float Volume, double Start)> _oneShots = new();
    private IAudioMixer? _mixer;

    /// <summary>Volume of this source, 0..1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Silent but still playing: the position goes on.</summary>
    public bool mute;

    /// <summary>Start the clip when the source becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Which of the player's volume settings applies.</summary>
    public AudioGroup group = AudioGroup.Effects;

    /// <summary>Plays on real time instead of game time, so it is heard while the game is paused (button clicks). Set it before playing.</summary>
    public bool ignoreTimeScale;

    /// <summary>The clip <see cref="Play"/> plays. Giving another clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _mainOn = false;
            _startOffset = 0;
            _clip = value;
        }
    }

    /// <summary>The main clip starts over at its end.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            if (_mainOn && _clip is not null)
            {
                var pos = MainPosition();
                if (_loop && pos >= 0 && _clip.Length > 0)
                    _mainStart = SourceTime() - pos % _clip.Length; // keep the place inside the current round
                else if (!_loop && pos >= _clip.Length) _mainOn = false; // it had already run out
            }
            _loop = value;
        }
    }

    /// <summary>Playback speed, 0..3 (1 is normal).</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            var p = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
            if (p == _pitch) return;
            Rebase();
            _pitch = p;
        }
    }

    /// <summary>True while the main clip or a one-shot sounds (or waits out a delay), and the source is not paused.</summary>
    public bool isPlaying => !_paused && (MainActive() || OneShotsActive());

    public bool IsPlaying => isPlaying;

    public bool IsPaused => _paused;

    /// <summary>Play position of the main clip in seconds; 0 when stopped or run out.</summary>
    public float time
    {
        get
        {
            if (!_mainOn || _clip is null || !MainActive()) return (float)_startOffset; // stopped or run out
            var pos = MainPosition();
            if (pos <= 0) return 0f;
            if (_loop && _clip.Length > 0) return (float)(pos % _clip.Length);
            return (float)Math.Min(pos, _clip.Length);
        }
        set
        {
            var t = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
            if (_clip is not null) t = Math.Min(t, _clip.Length);
            if (_mainOn) _mainStart = SourceTime() - t;
            else _startOffset = t;
        }
    }

    // ---- operations ----

    /// <summary>Plays the clip from the start (or from a position set while stopped); ends a pause.</summary>
    public void Play() => Start(0);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds of game time; it counts as playing while it waits.</summary>
    public void PlayDelayed(float delay) => Start(float.IsFinite(delay) ? Math.Max(0f, delay) : 0f);

    /// <summary>Plays <paramref name="oneShot"/> once on top of whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning($"{Name}: PlayOneShot was given no clip");
            return;
        }
        if (!CanPlay()) return;
        PruneOneShots();
        var v = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 0f;
        _oneShots.Add((oneShot, v, SourceTime()));
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        _mainOn = false;
        _startOffset = 0;
        _oneShots.Clear();
        _paused = false;
        Rebase();
    }

    public void Pause()
    {
        if (_paused) return;
        Rebase();
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        Rebase();
        _paused = false;
    }

    // ---- lifecycle ----

    internal override void AttachToEngine()
    {
        _mixer = _object?.World.GetSystem<IAudioMixer>();
        _mixer?.Attach(this);
        Rebase();
    }

    protected internal override void OnActivated()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    internal override void DetachFromEngine()
    {
        Stop();
        _mixer?.Detach(this);
        _mixer = null;
    }

    // ---- what the mixer reads ----

    /// <summary>
    /// Adds the voices that sounded during this frame (including ones that ran out during it) to
    /// <paramref name="into"/>. Muted voices come with gain 0.
    /// </summary>
    internal void CollectVoices(List<AudioVoice> into)
    {
        if (_paused || _object is null) return;
        var frameAdvance = (double)(ignoreTimeScale ? Clock.RealDeltaTime : Clock.DeltaTime) * _pitch;
        var baseGain = mute ? 0f : _volume;
        if (_mainOn && _clip is { Frames: > 0 } c)
        {
            var pos = MainPosition();
            if (pos > 0 && (_loop || pos - Math.Min(frameAdvance, pos) < c.Length))
                into.Add(new AudioVoice(c, pos, Math.Min(frameAdvance, pos), baseGain, _loop));
        }
        if (_oneShots.Count == 0) return;
        var now = SourceTime();
        foreach (var (clip, vol, start) in _oneShots)
        {
            var pos = now - start;
            if (pos <= 0 || clip.Frames == 0) continue;
            var adv = Math.Min(frameAdvance, pos);
            if (pos - adv < clip.Length) into.Add(new AudioVoice(clip, pos, adv, baseGain * vol, false));
        }
        PruneOneShots();
    }

    // ---- internals ----

    private void Start(float delay)
    {
        if (!CanPlay()) return;
        if (_clip is null)
        {
            Log.Warning($"{Name}: Play was called with no clip");
            return;
        }
        _paused = false;
        Rebase();
        _mainOn = true;
        _mainStart = SourceTime() + delay * _pitch - _startOffset;
        _startOffset = 0;
    }

    private bool CanPlay()
    {
        if (_object is not null && IsActiveAndEnabled) return true;
        Log.Warning($"{Name}: can't play a disabled audio source");
        return false;
    }

    private double Now => _object is null ? 0 : ignoreTimeScale ? _object.World.Clock.RealTime : _object.World.Clock.Time;

    private double SourceTime() => _paused ? _sourceAccum : _sourceAccum + (Now - _sourceStamp) * _pitch;

    private void Rebase()
    {
        _sourceAccum = SourceTime();
        _sourceStamp = Now;
    }

    private double MainPosition() => SourceTime() - _mainStart;

    private bool MainActive()
    {
        if (!_mainOn || _clip is null) return false;
        if (_loop) return true;
        return MainPosition() < _clip.Length;
    }

    private bool OneShotsActive()
    {
        if (_oneShots.Count == 0) return false;
        var now = SourceTime();
        foreach (var s in _oneShots)
            if (now - s.Start < s.Clip.Length) return true;
        return false;
    }

    private void PruneOneShots()
    {
        if (_oneShots.Count == 0) return;
        var now = SourceTime();
        // Keep a finished one-shot for a moment so the mixer still hears its last frame. (A loop, not
        // RemoveAll with a lambda: this runs every frame and must not allocate.)
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (now - _oneShots[i].Start > _oneShots[i].Clip.Length + 1.0) _oneShots.RemoveAt(i);
    }
}
