using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// Slides a panel in when it is shown and out before it is hidden, in real time so a paused game still
/// animates its dialogs. Without one, <see cref="Show"/> and <see cref="Hide"/> just switch the object.
/// </summary>
public sealed class PanelTween : Component
{
    /// <summary>Where the panel starts from and leaves to, relative to its place, in reference pixels.</summary>
    public Vector2 offset = new(0, 60);
    public float duration = 0.22f;
    public TweenEase easeType = TweenEase.OutQuad;

    private RectTransform? _rect;
    private Vector2 _home;
    private bool _homeKnown;
    private bool _closing;

    public bool IsClosing => _closing;

    public static void Show(SceneObject? panel)
    {
        if (panel is null) return;
        var tween = panel.GetComponent<PanelTween>();
        if (tween is { _closing: true }) tween.StopAllRoutines();
        if (tween is not null) tween._closing = false;
        panel.SetActive(true);
    }

    public static void Hide(SceneObject? panel)
    {
        if (panel is null || !panel.ActiveSelf) return;
        var tween = panel.GetComponent<PanelTween>();
        if (tween is null || !tween.IsActiveAndEnabled) { panel.SetActive(false); return; }
        if (tween._closing) return;
        tween._closing = true;
        tween.StopAllRoutines();
        tween.StartRoutine(tween.Slide(tween._home, tween._home + tween.offset, close: true));
    }

    protected override void OnActivated()
    {
        _rect ??= GetComponent<RectTransform>();
        if (_rect is null) return;
        if (!_homeKnown)
        {
            _home = _rect.anchoredPosition;
            _homeKnown = true;
        }
        _closing = false;
        StartRoutine(Slide(_home + offset, _home, close: false));
    }

    protected override void OnDeactivated()
    {
        _closing = false;
        if (_rect is not null && _homeKnown) _rect.anchoredPosition = _home;
    }

    private IEnumerator<Wait> Slide(Vector2 from, Vector2 to, bool close)
    {
        var length = MathF.Max(0.01f, duration);
        var t = 0f;
        while (true)
        {
            var k = Easing.Evaluate(close ? TweenEase.InQuad : easeType, MathF.Min(1f, t / length));
            if (_rect is not null) _rect.anchoredPosition = Vector2.Lerp(from, to, k);
            if (t >= length) break;
            yield return Wait.NextFrame;
            t += Clock.RealDeltaTime;
        }
        if (close)
        {
            _closing = false;
            Object.SetActive(false);
        }
    }
}
