namespace BuildSite.Platform;

/// <summary>
/// A component of the UI: it belongs to the nearest <see cref="Canvas"/> above it and is given its rectangle in
/// window pixels by the UI layout each frame.
/// </summary>
public abstract class UiBehaviour : Component
{
    /// <summary>Where the element is on screen, in window pixels; valid once the UI has laid out a frame.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>The canvas that laid the element out last, or null when it is on no active canvas.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The frame of the last layout that reached this element; elements off screen keep an old number.</summary>
    public long LaidOutFrame { get; internal set; } = -1;

    /// <summary>
    /// The scale of the open/close tweens (<see cref="PanelTween"/>) the element sits in, 1 when there are none;
    /// set by the layout. Its rectangle already includes it.
    /// </summary>
    public float GroupScale { get; internal set; } = 1f;

    /// <summary>The opacity of the open/close tweens the element sits in, 1 when there are none; set by the layout.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Place in the last layout's draw order.</summary>
    internal int NodeIndex { get; set; } = -1;
}
