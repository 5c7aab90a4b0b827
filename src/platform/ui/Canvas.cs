using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// The root of a screen of UI. Its elements are authored against <see cref="referenceResolution"/> and scaled to
/// the window: by its width, its height or a mix (<see cref="matchWidthOrHeight"/>). Canvases draw in
/// <see cref="sortOrder"/> (higher on top); a canvas that <see cref="blocksInput"/> takes the pointer, keyboard
/// focus and game controls from everything under it while it is active (full-screen ads, modal dialogs).
/// </summary>
public sealed class Canvas : UiBehaviour
{
    public Vector2 referenceResolution = new(1920, 1080);

    /// <summary>0 scales with the window's width, 1 with its height, between the two in between.</summary>
    public float matchWidthOrHeight = 0.5f;

    public int sortOrder;

    public bool blocksInput;

    /// <summary>
    /// Spans the whole window even where <see cref="UiSafeArea"/> keeps part of it free (the ads' own canvases);
    /// every other canvas lays out inside the safe area.
    /// </summary>
    public bool ignoreSafeArea;

    /// <summary>
    /// Whether Tab, arrow keys and the d-pad may move focus to this canvas's buttons (off for in-game controls,
    /// where the arrows drive). A modal panel up on the canvas takes the keys all the same.
    /// </summary>
    public bool keyboardNavigation = true;

    /// <summary>Window pixels per reference pixel, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>How many times its size every text on the canvas is drawn: the player's text size, from the last layout.</summary>
    public float TextScale { get; internal set; } = 1f;

    /// <summary>The scale for a window of <paramref name="screen"/> pixels (log-space mix of the width and height ratios).</summary>
    public float ScaleFor(Vector2 screen)
    {
        var rw = referenceResolution.X > 0 ? screen.X / referenceResolution.X : 1f;
        var rh = referenceResolution.Y > 0 ? screen.Y / referenceResolution.Y : 1f;
        if (!(rw > 0) || !(rh > 0)) return 1f;
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), m));
    }

    internal override void AttachToEngine() => CanvasRegistry.Of(World).Add(this);

    internal override void DetachFromEngine() => CanvasRegistry.Of(World).Remove(this);
}
