namespace BuildSite.Platform;

/// <summary>
/// Opens and closes a UI panel with a short scale-and-fade on real time, so it moves the same with the game
/// paused. Put it on the panel's object: switching the object on plays it open by itself, and
/// <see cref="Close"/> plays it shut and then switches the object off. While it closes, nothing in it takes the
/// pointer or the keys. <see cref="Show"/> and <see cref="Hide"/> do the same for any object, tweened when it
/// carries one of these and at once when it doesn't.
/// </summary>
public sealed class PanelTween : UiBehaviour
{
    /// <summary>Real seconds from shut to open (closing takes the same).</summary>
    public float duration = 0.18f;

    /// <summary>The panel's scale when shut; it grows from this to 1 as it opens.</summary>
    public float closedScale = 0.85f;

    /// <summary>Fades in and out as well as scaling.</summary>
    public bool fade = true;

    public TweenEase openEase = TweenEase.OutBack;
    public TweenEase closeEase = TweenEase.InQuad;

    /// <summary>Plays open each time the object is switched on.</summary>
    public bool playOnActivate = true;

    /// <summary>Escape or the pad's back button closes it while it is the topmost thing that answers them.</summary>
    public bool closeOnCancel;

    /// <summary>Fired when it has finished opening.</summary>
    public EventList onOpened = new();

    /// <summary>Fired when it has finished closing, just before the object is switched off.</summary>
    public EventList onClosed = new();

    private float _progress = 1f;
    private int _direction;

    /// <summary>How far open it is, 0 shut to 1 open.</summary>
    public float Progress => _progress;

    /// <summary>Open or opening.</summary>
    public bool IsOpen => IsActiveAndEnabled && _direction >= 0;

    /// <summary>Playing shut; the object goes off when it gets there.</summary>
    public bool IsClosing => _direction < 0;

    public bool IsAnimating => _direction != 0;

    /// <summary>The scale it gives its panel now.</summary>
    public float CurrentScale
    {
        get
        {
            var e = Eased;
            return float.Lerp(Math.Clamp(closedScale, 0f, 1f), 1f, e);
        }
    }

    /// <summary>The opacity it gives its panel now.</summary>
    public float CurrentAlpha => !fade ? 1f : _direction < 0 ? _progress : Math.Min(1f, _progress * 1.5f);

    private float Eased => _direction < 0
        ? 1f - Easing.Evaluate(closeEase, 1f - _progress)
        : Easing.Evaluate(openEase, _progress);

    protected internal override void OnActivated()
    {
        if (playOnActivate)
        {
            _progress = 0f;
            _direction = 1;
        }
        else
        {
            _progress = 1f;
            _direction = 0;
        }
    }

    protected internal override void OnDeactivated()
    {
        // Switched off from outside (or by its own close): the next switch-on starts afresh.
        _direction = 0;
        _progress = 1f;
    }

    /// <summary>Switches the object on and plays open from where it is.</summary>
    public void Open()
    {
        if (!Object.ActiveSelf)
        {
            Object.SetActive(true); // plays open from shut, through OnActivated
            if (!playOnActivate) { _progress = 0f; _direction = 1; }
            return;
        }
        if (_direction == 0 && _progress >= 1f) return;
        _direction = 1;
    }

    /// <summary>Plays shut from where it is, then switches the object off. Nothing in it takes input meanwhile.</summary>
    public void Close()
    {
        if (!Object.ActiveInHierarchy)
        {
            Object.SetActive(false);
            return;
        }
        _direction = -1;
    }

    /// <summary>Shut now, without the tween.</summary>
    public void CloseNow()
    {
        _direction = 0;
        _progress = 1f;
        onClosed.Invoke();
        Object.SetActive(false);
    }

    protected internal override void OnFrame()
    {
        if (_direction == 0) return;
        var step = duration > 0f ? Clock.RealDeltaTime / duration : 1f;
        if (_direction > 0)
        {
            _progress = Math.Min(1f, _progress + step);
            if (_progress < 1f) return;
            _direction = 0;
            onOpened.Invoke();
        }
        else
        {
            _progress = Math.Max(0f, _progress - step);
            if (_progress > 0f) return;
            CloseNow();
        }
    }

    /// <summary>Switches <paramref name="panel"/> on, with its open tween when it has one.</summary>
    public static void Show(SceneObject? panel)
    {
        if (panel is null) return;
        if (panel.GetComponent<PanelTween>() is { Enabled: true } t) t.Open();
        else panel.SetActive(true);
    }

    /// <summary>Switches <paramref name="panel"/> off, after its close tween when it has one.</summary>
    public static void Hide(SceneObject? panel)
    {
        if (panel is null) return;
        if (panel.GetComponent<PanelTween>() is { Enabled: true } t && panel.ActiveInHierarchy) t.Close();
        else panel.SetActive(false);
    }
}
