using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// The panels open now, in the order they opened, and the one back press (Escape or the pad's B) of each frame:
/// the topmost panel takes it first, and a screen's own back action only runs when no panel did. A world service.
/// </summary>
public sealed class UiPanels
{
    private readonly List<UiPanel> _open = new();
    private long _backTakenFrame = -1;

    public static UiPanels Of(World world)
    {
        var s = world.GetService<UiPanels>();
        if (s is null)
        {
            s = new UiPanels();
            world.SetService(s);
        }
        return s;
    }

    /// <summary>The most recently opened panel that is still up, or null.</summary>
    public UiPanel? Top
    {
        get
        {
            for (var i = _open.Count - 1; i >= 0; i--)
            {
                if (_open[i] is { IsDestroyed: false, IsActiveAndEnabled: true } p) return p;
                _open.RemoveAt(i);
            }
            return null;
        }
    }

    internal void Opened(UiPanel panel)
    {
        _open.Remove(panel);
        _open.Add(panel);
    }

    internal void Closed(UiPanel panel) => _open.Remove(panel);

    /// <summary>Escape or the pad's B went down this frame.</summary>
    public static bool BackPressed(World world) =>
        world.Input.GetKeyDown(Key.Escape) || world.Input.GetButtonDown(GamepadButton.East);

    /// <summary>True once per frame when back was pressed: the caller acts on it and nobody else does.</summary>
    public bool TakeBack(World world)
    {
        if (!BackPressed(world) || _backTakenFrame == world.Clock.FrameCount) return false;
        _backTakenFrame = world.Clock.FrameCount;
        return true;
    }
}
