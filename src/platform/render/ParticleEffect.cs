namespace BuildSite.Platform;

/// <summary>
/// A particle effect at its object. It emits while playing (from activation when <see cref="playOnAwake"/>); the
/// renderer runs and draws the particles, so headless this is only its switch.
/// </summary>
public sealed class ParticleEffect : RenderComponent
{
    private bool _playing;

    public ParticleKind kind = ParticleKind.Dust;
    /// <summary>Particles per second.</summary>
    public float rate = 30f;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1.5f;
    public float size = 0.25f;
    /// <summary>Dust's colour; confetti mixes bright colours of its own.</summary>
    public Color color = new(0.62f, 0.56f, 0.46f);
    /// <summary>Width of the area particles start in.</summary>
    public float radius = 0.5f;
    public bool playOnAwake = true;
    /// <summary>Emit this many at once on <see cref="Play"/> (a burst), besides the steady rate.</summary>
    public int burst;
    /// <summary>Stop emitting on its own after this many seconds; 0 emits until stopped.</summary>
    public float duration;

    public bool isPlaying => _playing && IsActiveAndEnabled;

    /// <summary>Counts <see cref="Play"/> calls, so the renderer sees a restart and fires a new burst.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Game time of the last <see cref="Play"/>.</summary>
    public double StartedAt { get; private set; }

    public void Play()
    {
        _playing = true;
        PlayCount++;
        StartedAt = _object?.World.Clock.Time ?? 0;
    }

    public void Stop() => _playing = false;

    protected internal override void OnActivated()
    {
        base.OnActivated();
        if (playOnAwake) Play();
    }

    protected internal override void OnDeactivated()
    {
        _playing = false;
        base.OnDeactivated();
    }

    /// <summary>True while it should emit: playing, and within its duration if it has one.</summary>
    public bool IsEmitting(double now) => isPlaying && (duration <= 0 || now - StartedAt < duration);
}
