namespace BuildSite.Platform;

/// <summary>
/// Screen metrics as the game sees them: the window's size in pixels, its scale factor, orientation and the
/// screen-sleep setting. The window host keeps it up to date; headless it stays at 1280×720.
/// </summary>
public sealed class ScreenInfo
{
    /// <summary>Keeps the screen on (the mobile "never sleep" value).</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own sleep timeout.</summary>
    public const int SystemSetting = -2;

    private bool _sleepLogged;
    private int _sleepTimeout = SystemSetting;

    public ScreenInfo(int width = 1280, int height = 720, float scaleFactor = 1f)
    {
        SetSize(width, height, scaleFactor);
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Physical pixels per layout pixel (the desktop's DPI scale).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsFullScreen { get; private set; }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.LandscapeLeft;

    /// <summary>
    /// Seconds without input before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.
    /// The desktop has no such switch: the value is kept and ignored.
    /// </summary>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            if (_sleepLogged) return;
            _sleepLogged = true;
            Log.Info("ScreenInfo: the screen-sleep setting does nothing on the desktop");
        }
    }

    /// <summary>Width over height.</summary>
    public float Aspect => Height > 0 ? (float)Width / Height : 1f;

    /// <summary>Raised after the size or the full-screen state changed.</summary>
    public event Action<ScreenInfo>? Changed;

    /// <summary>Called by the window host when the window changed.</summary>
    public void SetSize(int width, int height, float scaleFactor, bool fullScreen = false)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (!(scaleFactor > 0) || !float.IsFinite(scaleFactor)) scaleFactor = 1f;
        if (width == Width && height == Height && scaleFactor == ScaleFactor && fullScreen == IsFullScreen) return;
        Width = width;
        Height = height;
        ScaleFactor = scaleFactor;
        IsFullScreen = fullScreen;
        Changed?.Invoke(this);
    }
}
