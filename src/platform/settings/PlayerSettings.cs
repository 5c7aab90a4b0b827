namespace BuildSite.Platform;

/// <summary>
/// The player's own settings: volumes per sound group, full screen, vertical sync, shadows (on or off, and
/// the shadow map's size), the share of the window's pixels the 3D scene is drawn at, the camera's turn speed
/// and inverted axes, and the size of every text. The engine keeps them in a settings file; the mixer, the
/// window, the renderer, the camera and the UI follow them.
/// </summary>
public sealed class PlayerSettings
{
    private float _music = 1f, _effects = 1f, _voice = 1f;
    private bool _fullScreen, _vsync = true;
    private bool _shadows = true;
    private int _shadowMapSize = DefaultShadowMapSize;
    private float _renderScale = 1f, _cameraSensitivity = 1f, _textScale = 1f;
    private bool _invertCameraX, _invertCameraY;

    public const int DefaultShadowMapSize = 2048;
    public const int SmallestShadowMapSize = 512;
    public const int LargestShadowMapSize = 4096;
    public const float SmallestRenderScale = 0.5f;
    public const float SmallestSensitivity = 0.25f, LargestSensitivity = 3f;
    public const float SmallestTextScale = 1f, LargestTextScale = 1.5f;

    public float MusicVolume { get => _music; set => Set(ref _music, Volume(value)); }
    public float EffectsVolume { get => _effects; set => Set(ref _effects, Volume(value)); }
    public float VoiceVolume { get => _voice; set => Set(ref _voice, Volume(value)); }
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }
    public bool VSync { get => _vsync; set => Set(ref _vsync, value); }
    public bool Shadows { get => _shadows; set => Set(ref _shadows, value); }

    /// <summary>Texels along each side of the shadow map: a power of two from 512 to 4096 (other values are brought to the nearest).</summary>
    public int ShadowMapSize { get => _shadowMapSize; set => Set(ref _shadowMapSize, MapSize(value)); }

    /// <summary>The share of the window's width and height the 3D scene is drawn at (0.5 to 1), then stretched to the window; the UI is always drawn at full size.</summary>
    public float RenderScale { get => _renderScale; set => Set(ref _renderScale, Clamped(value, SmallestRenderScale, 1f, 1f)); }

    /// <summary>How fast the camera turns and tilts for the keys, the pad's stick and a drag, as a multiple of the usual speed (0.25 to 3).</summary>
    public float CameraSensitivity { get => _cameraSensitivity; set => Set(ref _cameraSensitivity, Clamped(value, SmallestSensitivity, LargestSensitivity, 1f)); }

    /// <summary>The camera turns the other way round (left for right).</summary>
    public bool InvertCameraX { get => _invertCameraX; set => Set(ref _invertCameraX, value); }

    /// <summary>The camera tilts the other way (down for up).</summary>
    public bool InvertCameraY { get => _invertCameraY; set => Set(ref _invertCameraY, value); }

    /// <summary>Every text of the UI is drawn this many times its size (1 to 1.5).</summary>
    public float TextScale { get => _textScale; set => Set(ref _textScale, Clamped(value, SmallestTextScale, LargestTextScale, 1f)); }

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
                      || _shadows != other._shadows || _shadowMapSize != other._shadowMapSize
                      || _renderScale != other._renderScale || _cameraSensitivity != other._cameraSensitivity
                      || _invertCameraX != other._invertCameraX || _invertCameraY != other._invertCameraY || _textScale != other._textScale;
        (_music, _effects, _voice, _fullScreen, _vsync) = (other._music, other._effects, other._voice, other._fullScreen, other._vsync);
        (_shadows, _shadowMapSize) = (other._shadows, other._shadowMapSize);
        (_renderScale, _cameraSensitivity, _textScale) = (other._renderScale, other._cameraSensitivity, other._textScale);
        (_invertCameraX, _invertCameraY) = (other._invertCameraX, other._invertCameraY);
        if (changed) Changed?.Invoke(this);
    }

    private static float Volume(float v) => Clamped(v, 0f, 1f, 1f);

    private static float Clamped(float v, float lowest, float highest, float fallback) => float.IsFinite(v) ? Math.Clamp(v, lowest, highest) : fallback;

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
