using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>Sets how far back and how high the vehicle camera sits while its level is on, so the machine and its target both show.</summary>
public class CameraFraming : Component
{
    public float distance = 10f;
    public float pitch = 20f;
    public float height = 1.5f;
    public float maxDistance = 40f;

    protected override void OnActivated() => Apply();
    protected override void OnFirstFrame() => Apply();

    public void Apply()
    {
        var camera = FindObjectOfType<VehicleCamera>();
        if (camera is null) return;
        camera.maxDistance = Math.Max(camera.maxDistance, maxDistance);
        camera.distance = distance;
        camera.pitch = pitch;
        camera.height = height;
    }
}
