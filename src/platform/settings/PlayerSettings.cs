namespace BuildSite.Platform;

/// <summary>
/// The player's own settings: volumes per sound group, full screen, vertical sync and shadows (on or off, and
/// the shadow map's size). The engine keeps them in a settings file; the mixer, the window and the renderer
/// follow them.
/// </summary>
public sealed class PlayerSettings
{
    private float _music = 1f, _effects = 1f, _voice = 1f;
    private bool _fullScreen, _vsync = true;
    private bool _shadows = true;
    private int _shadowMapSize = DefaultShadowMapSize;

    public const int DefaultShadowMapSize = 2048;
    public const int SmallestShadowMapSize = 512;
    public const int LargestShadowMapSize = 4096;

    public float MusicVolume { get => _music; set => Set(ref _music, Volume(value)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value)); }
    public float VoiceVolume { get => _voice; set => Set(ref _voice, Volume(value)); }
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    public bool Shadows { get => _shadows; set => Set(ref _shadows, value); }

    /// <summary>Texels along each side of the shadow map: a power of two from 512 to 4096 (other values are brought to the nearest).</summary>
    public int ShadowMapSize { get => _shadowMapSize; set => Set(ref _shadowMapSize, MapSize(value)); }

    /// <summary>Raised after any value changed (not when set to what it already was).</summary>
    public event Action<PlayerSettings>? Changed;

    public float VolumeOf(AudioGroup group) => group switch
    {
        AudioGroup.Music => _music,
        AudioGroup.Voice => _voice,
        _ => _effects,
    };

    /// <summary>Takes every value of <paramref name="other"/>, raising <see cref="Changed"/> once if anything differs.</summary>
    public void CopyFrom(PlayerSettings other)
    {
        var changed = _music != other._music || _effects != other._effects || _voice != other._voice
                      || _fullScreen != other._fullScreen || _vsync != other._vsync
                      || _shadows != other._shadows || _shadowMapSize != other._shadowMapSize;
        (_music, _effects, _voice, _fullScreen, _vsync) = (other._music, other._effects, other._voice, other._fullScreen, other._vsync);
        (_shadows, _shadowMapSize) = (other._shadows, other._shadowMapSize);
        if (changed) Changed?.Invoke(this);
    }

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>The power of two between the smallest and the largest size nearest to <paramref name="size"/>.</summary>
    public static int MapSize(int size)
    {
        var best = SmallestShadowMapSize;
        for (var s = SmallestShadowMapSize; s <= LargestShadowMapSize; s *= 2)
            if (Math.Abs((long)size - s) < Math.Abs((long)size - best)) best = s;
        return best;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke(this);
    }
}
