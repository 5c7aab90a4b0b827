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

    /// <summary>Played on every click, by pointer, keys, pad or code, on the UI's own source (heard while paused). None: silent.</summary>
    public AudioClip? clickSound;

    /// <summary>Escape and the pad's east button click it while it is the topmost such button on screen: a panel's close or "no".</summary>
    public bool clickOnCancel;

    /// <summary>Held down by the pointer right now.</summary>
    public bool IsHeld => IsPressed;

    /// <summary>Clicks it from code, as the player would: nothing happens while it can't take input.</summary>
    public void Click()
    {
        if (!IsInteractable) return;
        if (clickSound is not null) World.GetSystem<UiSystem>()?.PlaySound(World, clickSound);
        onClick.Invoke();
    }

    private protected override void PointerUp(Vector2 position, bool over)
    {
        if (over) Click();
    }

    internal override void Submit() => Click();
}
