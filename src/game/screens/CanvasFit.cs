using BuildSite.Platform;

namespace BuildSite.Game.Screens;

/// <summary>
/// Keeps a screen's whole layout inside the window at any aspect: a window narrower than the canvas's reference
/// scales the UI by its width, a wider one by its height, so nothing runs off an edge and nothing is cut.
/// </summary>
public sealed class CanvasFit : Component
{
    private Canvas? _canvas;

    protected override void OnFirstFrame() => _canvas = GetComponent<Canvas>();

    // Before the UI lays out this frame.
    protected override void OnLateFrame()
    {
        if (_canvas is null) return;
        // The part of the window the canvas has: the safe area left by the ads.
        var size = UiSystem.LayoutArea(World, _canvas).Size;
        var reference = _canvas.referenceResolution;
        if (!(size.Y > 0) || !(reference.Y > 0)) return;
        _canvas.matchWidthOrHeight = size.X / size.Y < reference.X / reference.Y ? 0f : 1f;
    }
}
