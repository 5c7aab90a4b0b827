using BuildSite.Platform;

namespace BuildSite.Game.Screens;

/// <summary>
/// Gives a panel's first button the keyboard and pad focus when the panel comes up, so Enter or the pad's A
/// works it at once, however it was opened; when the panel goes, the focus goes back to the button that had it
/// (the one that opened the panel, most often). The focus is given once the panel has been laid out: one opened
/// by a click comes up after that frame's layout, and the UI lets go of a focus it has not laid out. A panel that
/// something covers (a full-screen ad, a dialog) gets its first button focused again once it is uncovered, unless
/// the focus came back inside it (the UI's rule for what a cover leaves behind).
/// </summary>
public sealed class PanelFocus : Component
{
    public Selectable? firstSelected;

    private bool _pending;
    private Selectable? _before;

    protected override void OnActivated()
    {
        _pending = true;
        GetService<UiSystem>()?.FocusAfterCover(this, () => firstSelected, within: Object);
    }

    protected override void OnLateFrame()
    {
        if (!_pending) return;
        if (firstSelected is not { IsDestroyed: false, IsInteractable: true } first || GetService<UiSystem>() is not { } ui)
        {
            _pending = false;
            return;
        }
        // Opened under something (a full-screen ad): the UI gives the focus when that goes.
        if (ui.IsCovered(first)) return;
        if (ui.Focused is { } had && !Inside(had)) _before = had;
        ui.Focus(first);
        _pending = false;
    }

    protected override void OnDeactivated()
    {
        GetService<UiSystem>()?.StopFocusAfterCover(this);
        var before = _before;
        _before = null;
        if (before is not { IsDestroyed: false, IsInteractable: true } || GetService<UiSystem>() is not { IsKeyboardMode: true } ui) return;
        if (ui.Focused is null || Inside(ui.Focused)) ui.Focus(before);
    }

    private bool Inside(Selectable s)
    {
        for (var o = s.Object; o is not null; o = o.Parent)
            if (ReferenceEquals(o, Object)) return true;
        return false;
    }
}
