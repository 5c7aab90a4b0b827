using BuildSite.Platform;

namespace BuildSite.Game.Sound;

/// <summary>
/// A button that clicks audibly: while a sound manager exists it registers itself when it becomes active (with a
/// click sound) and unregisters when it becomes inactive, so each click plays the click sound once.
/// </summary>
public sealed class ULV_Button : Button
{
    protected override void OnActivated()
    {
        base.OnActivated();
        if (SoundManager.Live is not { } manager) return;
        manager.ButtonClick();
        manager.AddButton(this);
    }

    protected override void OnDeactivated()
    {
        base.OnDeactivated();
        SoundManager.Live?.RemoveButton(this);
    }
}
