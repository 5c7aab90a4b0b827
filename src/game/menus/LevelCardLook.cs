using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// A level card's print follows its state: dark on the yellow of an open level, light on the dark face of a
/// locked one, so a locked card's number and job stay readable. The card itself takes its colours from its
/// button's tints.
/// </summary>
public sealed class LevelCardLook : Component
{
    /// <summary>The card's button; the one on the same object when not set.</summary>
    public Button? button;

    public Text[] texts = [];
    public Color openTextColor = new(0.11f, 0.12f, 0.14f);
    public Color lockedTextColor = Color.White;

    protected override void OnFirstFrame() => button ??= GetComponent<Button>();

    // Before the UI lays out and draws this frame, so an unlock shows at once.
    protected override void OnLateFrame()
    {
        if (button is null) return;
        var color = button.interactable ? openTextColor : lockedTextColor;
        foreach (var t in texts)
            if (t is not null) t.color = color;
    }
}
