using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// A panel that opens with a short slide and fade-in of its dialog and closes the same way, takes the keyboard and
/// pad focus while it is up, and answers Escape or the pad's B as if its close button were pressed. Screens switch
/// panels with <see cref="Show"/> and <see cref="Hide"/>, so one without this component simply switches.
/// </summary>
public sealed class UiPanel : Component
{
    /// <summary>Pressed when the player backs out (Escape, pad B); without one the panel just closes.</summary>
    public Button? closeButton;

    /// <summary>Gets the focus when the panel opens, so the keyboard and pad start inside it.</summary>
    public Selectable? firstSelected;

    /// <summary>What slides; the panel's own rectangle when not set.</summary>
    public RectTransform? slideTarget;

    /// <summary>Reference pixels the dialog travels while opening (down to its place) and closing.</summary>
    public float slideDistance = 48f;

    public float openSeconds = 0.18f;
    public float closeSeconds = 0.12f;

    /// <summary>Escape and the pad's B back out of it (off for a banner that only shows).</summary>
    public bool closeOnBack = true;

    /// <summary>The pad's Start also backs out (the pause panel).</summary>
    public bool closeOnPadStart;

    private Vector2 _rest;
    private bool _restKnown;
    private Routine? _motion;
    private long _openedFrame = -1;
    private Selectable? _focusBefore;

    /// <summary>While set, back presses are left to whoever set it (a control being rebound takes Escape).</summary>
    public bool BackHeld { get; set; }

    /// <summary>Closing: the slide out is running and the panel switches off at its end.</summary>
    public bool IsClosing { get; private set; }

    private RectTransform? Target => slideTarget ?? GetComponent<RectTransform>();

    public static void Show(SceneObject? panel) => panel?.SetActive(true);

    /// <summary>Closes the panel with its slide when it has one, else switches it off.</summary>
    public static void Hide(SceneObject? panel)
    {
        if (panel is null) return;
        if (panel.GetComponent<UiPanel>() is { } p && p.IsActiveAndEnabled) p.Close();
        else panel.SetActive(false);
    }

    protected override void OnActivated()
    {
        IsClosing = false;
        _openedFrame = Clock.FrameCount;
        UiPanels.Of(World).Opened(this);
        var ui = World.GetService<UiSystem>();
        _focusBefore = ui?.Focused;
        if (firstSelected is { IsDestroyed: false } first) ui?.Focus(first);
        if (Target is { } t)
        {
            if (!_restKnown) { _rest = t.anchoredPosition; _restKnown = true; }
            _motion = StartRoutine(Slide(t, _rest + new Vector2(0, -slideDistance), _rest, openSeconds, closeAtEnd: false));
        }
    }

    protected override void OnDeactivated()
    {
        UiPanels.Of(World).Closed(this);
        if (Target is { } t && _restKnown) t.anchoredPosition = _rest;
        IsClosing = false;
        if (_focusBefore is { IsDestroyed: false, IsInteractable: true } back) World.GetService<UiSystem>()?.Focus(back);
        _focusBefore = null;
    }

    protected override void OnFrame()
    {
        if (!closeOnBack || IsClosing || BackHeld || _openedFrame == Clock.FrameCount) return;
        if (!ReferenceEquals(UiPanels.Of(World).Top, this)) return;
        var panels = UiPanels.Of(World);
        var back = panels.TakeBack(World) || (closeOnPadStart && World.Input.GetButtonDown(GamepadButton.Start));
        if (!back) return;
        if (closeButton is { IsInteractable: true } b) b.Click();
        else Close();
    }

    /// <summary>Slides out and switches off.</summary>
    public void Close()
    {
        if (IsClosing || !IsActiveAndEnabled) return;
        IsClosing = true;
        UiPanels.Of(World).Closed(this);
        StopRoutine(_motion);
        if (Target is { } t) _motion = StartRoutine(Slide(t, t.anchoredPosition, _rest + new Vector2(0, slideDistance * 0.5f), closeSeconds, closeAtEnd: true));
        else Object.SetActive(false);
    }

    // Real time: panels move the same while the game is paused.
    private IEnumerator<Wait> Slide(RectTransform t, Vector2 from, Vector2 to, float seconds, bool closeAtEnd)
    {
        var elapsed = 0f;
        t.anchoredPosition = from;
        while (elapsed < seconds)
        {
            yield return Wait.NextFrame;
            elapsed += Clock.RealDeltaTime;
            var k = seconds > 0 ? Math.Clamp(elapsed / seconds, 0f, 1f) : 1f;
            var eased = closeAtEnd ? k * k : 1f - (1f - k) * (1f - k) * (1f - k);
            t.anchoredPosition = Vector2.Lerp(from, to, eased);
        }
        t.anchoredPosition = to;
        if (closeAtEnd) Object.SetActive(false);
    }
}
