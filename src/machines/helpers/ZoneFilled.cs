using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Shows what a drop zone holds once the zone has taken its load (the hook switches the zone's collider off).</summary>
public class ZoneFilled : Component
{
    public Collider? zone;
    public SceneObject? filledLook;
    public EventList filled = new();

    private bool _done;

    protected override void OnFrame()
    {
        if (_done || zone is null || zone.Enabled) return;
        _done = true;
        filledLook?.SetActive(true);
        filled.Invoke();
    }
}
