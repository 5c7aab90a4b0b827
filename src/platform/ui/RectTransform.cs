using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Where a UI element sits inside its parent's rectangle. Anchors are fractions of the parent, (0, 0) its top
/// left and (1, 1) its bottom right; the element spans the anchor rectangle plus <see cref="sizeDelta"/>, and its
/// <see cref="pivot"/> sits <see cref="anchoredPosition"/> away from the pivot's place in the anchor rectangle.
/// Sizes and offsets are in the canvas's reference pixels. An element without one fills its parent.
/// </summary>
public sealed class RectTransform : UiBehaviour
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    /// <summary>The rectangle inside <paramref name="parent"/> (window pixels) at <paramref name="scale"/> window pixels per reference pixel.</summary>
    public Rect Compute(Rect parent, float scale)
    {
        var a0 = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var a1 = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        var size = a1 - a0 + sizeDelta * scale;
        var pivotAt = a0 + (a1 - a0) * pivot + anchoredPosition * scale;
        var topLeft = pivotAt - size * pivot;
        return new Rect(topLeft.X, topLeft.Y, size.X, size.Y);
    }

    /// <summary>Stretches over the whole parent, inset by <paramref name="left"/>, <paramref name="top"/>, <paramref name="right"/>, <paramref name="bottom"/> reference pixels.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>A fixed size, its pivot <paramref name="position"/> away from one anchor point of the parent.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        sizeDelta = size;
        anchoredPosition = position;
    }
}
