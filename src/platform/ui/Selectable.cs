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

    // Called by the UI system, in this order for one press: down, drag (each frame held), up.
    internal virtual void PointerDown(Vector2 position) { }
    internal virtual void PointerDrag(Vector2 position) { }
    internal virtual void PointerUp(Vector2 position, bool over) { }

    /// <summary>Enter or the pad's confirm button while focused.</summary>
    internal virtual void Submit() { }

    /// <summary>An arrow or d-pad press while focused; true when the element used it (a slider's left and right).</summary>
    internal virtual bool Move(Vector2 direction) => false;
}
