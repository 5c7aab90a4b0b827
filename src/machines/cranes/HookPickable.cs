using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// Pick-up and drop on the crane hook's trigger: an empty hook that touches an object tagged "pickable" takes it
/// (the object goes, its look shows on the hook); a loaded hook that touches a drop zone tagged "greencube" drops
/// it there, and the zone takes no more loads. Dropping a bridge section completes the level.
/// </summary>
public class HookPickable : Component
{
    public const string PickableTag = "pickable";
    public const string DropZoneTag = "greencube";

    public SceneObject? HookCube;
    public SceneObject? BridgeTop;
    public SceneObject? RoadPatch;
    public Material? BridgeMaterial;
    public EventList ObjectDroped = new();
    /// <summary>True while the hook is empty and may pick up.</summary>
    public bool Is_ObjectPicked = true;
    public bool IsBridge;
    public bool IsRoadPatch;

    public void isBridge(bool value) => IsBridge = value;
    public void IsRoad(bool value) => IsRoadPatch = value;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsDestroyed) return;
        var touched = other.Object;
        Log.Info("Hook Trigger");
        if (Log.IsEnabled(LogLevel.Info)) Log.Info("Here " + touched.Name);
        if (touched.CompareTag(PickableTag) && Is_ObjectPicked) PickUp(touched);
        else if (touched.CompareTag(DropZoneTag) && !Is_ObjectPicked) Drop(other);
    }

    private void PickUp(SceneObject load)
    {
        Is_ObjectPicked = false;
        if (IsBridge)
        {
            HookCube?.SetActive(false);
            BridgeTop?.SetActive(true);
        }
        if (IsRoadPatch)
        {
            HookCube?.SetActive(false);
            RoadPatch?.SetActive(true);
        }
        if (!IsBridge && !IsRoadPatch) HookCube?.SetActive(true);
        load.SetActive(false);
        Log.Info("pickable ");
    }

    private void Drop(Collider zone)
    {
        Is_ObjectPicked = true;
        if (IsBridge)
        {
            if (BridgeMaterial is not null && zone.Object.GetComponent<MeshRenderer>() is { } mesh) mesh.material = BridgeMaterial;
            BridgeTop?.SetActive(false);
            if (LevelPlay.Ui is { IsDestroyed: false } ui) ui.OnComplete();
        }
        else HookCube?.SetActive(false);
        ObjectDroped.Invoke();
        zone.Enabled = false;
        Log.Info("greencube ");
    }
}
