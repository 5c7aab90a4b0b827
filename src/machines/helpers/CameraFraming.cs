using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// Sets how the vehicle camera looks at the machine while its level is on: how far back and how high it sits,
/// from which side, and how much at the machine's working tool, so the tool and the target it works on show.
/// </summary>
public class CameraFraming : Component
{
    public float distance = 10f;
    public float pitch = 20f;
    public float height = 1.5f;
    public float maxDistance = 40f;
    /// <summary>The working tool the camera looks at (the drill bit, the hook, the bucket); none: the machine.</summary>
    public SceneObject? tool;
    /// <summary>Where between the machine (0) and the tool (1) the camera looks.</summary>
    public float toolShare = 0.5f;
    /// <summary>Degrees the view is turned from straight behind, as orbiting turns it (positive: the camera to the machine's left).</summary>
    public float yaw;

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
        camera.focus = tool;
        camera.focusShare = tool is null ? 0f : toolShare;
        camera.yaw = yaw;
        camera.SetDefaultView();
    }
}
