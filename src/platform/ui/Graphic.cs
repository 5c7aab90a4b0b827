namespace BuildSite.Platform;

/// <summary>
/// A UI element that draws: a colour over its rectangle, and whether it catches the pointer. A selectable
/// (button, slider) tints its target graphic; elements under a switched-off selectable draw faded.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    public Color color = Color.White;

    /// <summary>Catches the pointer: a click on it goes to the selectable it belongs to, never to what lies under it.</summary>
    public bool raycastTarget = true;

    /// <summary>The selectable's state tint, set by the UI each frame (white when there is none).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Whether the element is part of a switched-off selectable, set by the UI each frame.</summary>
    public bool Faded { get; internal set; }

    /// <summary>Alpha applied to faded elements.</summary>
    public const float FadedAlpha = 0.5f;

    /// <summary>The colour to draw with: <see cref="color"/> × <see cref="Tint"/>, at half alpha when faded, faded further by the tweens it sits in.</summary>
    public Color DrawColor => Shade(color * Tint);

    /// <summary><paramref name="c"/> as this element draws it: at half alpha when faded, times <see cref="UiBehaviour.GroupAlpha"/>.</summary>
    public Color Shade(Color c)
    {
        var a = c.A * GroupAlpha;
        if (Faded) a *= FadedAlpha;
        return c with { A = a };
    }
}
