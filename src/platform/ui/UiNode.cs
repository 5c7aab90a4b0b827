namespace BuildSite.Platform;

/// <summary>
/// One object of the UI as laid out this frame, in draw order (first drawn first): its canvas, its rectangle,
/// whether it belongs to a switched-off selectable, and whether it blocks everything drawn before it.
/// </summary>
public readonly record struct UiNode(SceneObject Object, Canvas Canvas, Rect Rect, bool Faded, bool BlocksInput)
{
    /// <summary>Inside a panel that is closing: it is drawn but takes neither the pointer nor the keys.</summary>
    public bool Inert { get; init; }
}
