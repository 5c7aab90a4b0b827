using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// Gives a panel's first button the keyboard and pad focus when the panel comes up, so Enter or the pad's A
/// works it at once, however it was opened. The focus is given once the panel has been laid out: one opened by a
/// click comes up after that frame's layout, and the UI lets go of a focus it has not laid out.
/// </summary>
public sealed class PanelFocus : Component
{
    public Selectable? firstSelected;

    private bool _pending;

    protected override void OnActivated() => _pending = true;

    protected override void OnLateFrame()
    {
        if (!_pending) return;
        _pending = false;
        if (firstSelected is { IsDestroyed: false, IsInteractable: true } first) GetService<UiSystem>()?.Focus(first);
    }
}
