using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>A part that turns about its own forward axis while held, one way or the other.</summary>
public class RotationMovement : Component
{
    public float rotationSpeed = 100f;
    public bool rotatingToTarget;
    public bool rotatingBack;

    protected override void OnFrame()
    {
        var step = rotationSpeed * Clock.DeltaTime;
        if (rotatingToTarget) Transform.Rotate(new Vector3(0, 0, step));
        if (rotatingBack) Transform.Rotate(new Vector3(0, 0, -step));
    }

    public void StartRotation()
    {
        rotatingToTarget = true;
        rotatingBack = false;
    }

    public void BackRotation()
    {
        rotatingToTarget = false;
        rotatingBack = true;
    }

    public void StopRotation()
    {
        rotatingToTarget = false;
        rotatingBack = false;
    }
}
