using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A button: a click (pointer down and up over it, or Enter / the pad's confirm while focused) fires
/// <see cref="onClick"/>; <see cref="Selectable.onPointerDown"/> and <see cref="Selectable.onPointerUp"/> frame every press, wherever
/// the pointer is released, for controls that act while held. A press that is cut short (the button switched off
/// or made non-interactable while held) still ends with <see cref="onPointerUp"/>, so nothing stays held.
/// </summary>
public class Button : Selectable
{
    /// <summary>The calls set in scene data, then listeners added by code.</summary>
    public EventList onClick = new();

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsHeld => IsPressed;

    /// <summary>Clicks it from code, as the player would: nothing happens while it can't take input.</summary>
    public void Click()
    {
        if (IsInteractable) onClick.Invoke();
    }

    private protected override void PointerUp(Vector2 position, bool over)
    {
        if (over) Click();
    }

    internal override void Submit() => Click();
}
