using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A UI element the player works: it answers the pointer and, when focused, the keyboard and pad. It tints its
/// target graphic by state, and while not <see cref="interactable"/> it ignores all input and draws faded.
/// </summary>
public abstract class Selectable : UiBehaviour
{
    public bool interactable = true;

    /// <summary>The graphic that shows the state; the first graphic on the same object when not set.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.88f, 0.88f, 0.88f);
    public Color pressedColor = new(0.7f, 0.7f, 0.7f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>
    /// Fired when the pointer goes down on it, and when that press ends wherever the pointer is then: every
    /// down is followed by one up, also when the press is cut short (switched off, made non-interactable,
    /// covered by an overlay), so a held control (a lever, a pedal) never stays held.
    /// </summary>
    public EventList onPointerDown = new();
    public EventList onPointerUp = new();

    /// <summary>Tab, the arrow keys and the d-pad may focus it (off for hold-to-move controls).</summary>
    public bool navigable = true;

    /// <summary>The pointer is over it (and nothing above takes the pointer).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on it and has not come up yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>It has the keyboard and pad focus.</summary>
    public bool IsFocused { get; internal set; }

    /// <summary>Can take input now: <see cref="interactable"/>, active and enabled.</summary>
    public bool IsInteractable => interactable && IsActiveAndEnabled;

    public SelectableState State =>
        !IsInteractable ? SelectableState.Disabled
        : IsPressed ? SelectableState.Pressed
        : IsHovered || IsFocused ? SelectableState.Highlighted
        : SelectableState.Normal;

    public Color StateTint => State switch
    {
        SelectableState.Disabled => disabledColor,
        SelectableState.Pressed => pressedColor,
        SelectableState.Highlighted => highlightedColor,
        _ => normalColor,
    };

    /// <summary>The graphic that is tinted: <see cref="targetGraphic"/>, else the first graphic of the object.</summary>
    public Graphic? TargetGraphic => targetGraphic ?? (_object is null ? null : Object.GetComponent<Graphic>());

    // Called by the UI system, in this order for one press: down, drag (each frame held), up. The event lists
    // fire here, around the element's own handling, so a subclass can't lose them.
    internal void HandlePointerDown(Vector2 position)
    {
        PointerDown(position);
        onPointerDown.Invoke();
    }

    internal void HandlePointerUp(Vector2 position, bool over)
    {
        onPointerUp.Invoke();
        PointerUp(position, over);
    }

    private protected virtual void PointerDown(Vector2 position) { }
    internal virtual void PointerDrag(Vector2 position) { }
    private protected virtual void PointerUp(Vector2 position, bool over) { }

    /// <summary>Enter or the pad's confirm button while focused.</summary>
    internal virtual void Submit() { }

    /// <summary>An arrow or d-pad press while focused; true when the element used it (a slider's left and right).</summary>
    internal virtual bool Move(Vector2 direction) => false;

    /// <summary>
    /// Whether a fresh push of an arrow or the d-pad that <see cref="Move"/> had no use for may take the focus on.
    /// A slider at the end of its travel says no to a held key's repeats, so holding Right to turn a volume up
    /// stops at the top instead of running on through the buttons beside it.
    /// </summary>
    internal virtual bool LetsFocusGo(Vector2 direction, bool repeat) => true;
}
