using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>
/// A level card's look follows its state: an open level is yellow with dark print (tinted by its button as the
/// pointer and focus move), a locked one a dark face with light print, so its number and job stay readable.
/// While locked, the card's button is also switched off: a switched-off button does not fade what it holds, and
/// so the card's unlock button, the one thing on a locked card that works, looks as pressable as it is.
/// </summary>
public sealed class LevelCardLook : Component
{
    /// <summary>The card's button; the one on the same object when not set.</summary>
    public Button? button;

    /// <summary>The card's face; the panel on the same object when not set.</summary>
    public Panel? face;

    public Text[] texts = [];
    public Color openTextColor = new(0.11f, 0.12f, 0.14f);
    public Color lockedTextColor = Color.White;
    public Color openFaceColor = Color.White;
    public Color lockedFaceColor = new(0.12f, 0.13f, 0.16f);

    protected override void OnFirstFrame()
    {
        button ??= GetComponent<Button>();
        face ??= GetComponent<Panel>();
    }

    // Before the UI lays out and draws this frame, so an unlock shows at once.
    protected override void OnLateFrame()
    {
        if (button is null) return;
        var open = button.interactable;
        if (button.Enabled != open) button.Enabled = open;
        if (face is not null) face.color = open ? openFaceColor : lockedFaceColor;
        var color = open ? openTextColor : lockedTextColor;
        foreach (var t in texts)
            if (t is not null) t.color = color;
    }
}
