using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// The excavator bucket on a spring-back lever: pushed to one end the lever starts the bucket's target angle moving
/// that way until a limit or <see cref="StopRotation"/>; the bucket turns after its target the short way round.
/// </summary>
public class BucketMovement : Component
{
    public Slider? slider;
    public float rotationSpeed = 50f;
    public float minAngle = 0f;
    public float maxAngle = 90f;
    public bool isRotatingUp;
    public bool isRotatingDown;
    public float targetAngle;

    protected override void OnFirstFrame()
    {
        if (slider is null) return;
        slider.maxValue = 1f;
        slider.value = 0f;
        slider.minValue = -1f;
        slider.onValueChanged.AddListener(OnSliderValueChange);
    }

    /// <summary>Only the lever's two ends act.</summary>
    public void OnSliderValueChange(float value)
    {
        if (slider is null) return;
        if (slider.value == 1f) StartRotationUp();
        else if (slider.value == -1f) StartRotationDown();
    }

    public void StartRotationUp()
    {
        isRotatingUp = true;
        isRotatingDown = false;
    }

    public void StartRotationDown()
    {
        isRotatingUp = false;
        isRotatingDown = true;
    }

    /// <summary>The lever springs back to the middle and the bucket's target stops.</summary>
    public void StopRotation()
    {
        if (slider is not null) slider.value = 0f;
        isRotatingUp = false;
        isRotatingDown = false;
    }

    protected override void OnFrame()
    {
        var dt = Clock.DeltaTime;
        if (isRotatingUp)
        {
            targetAngle = Math.Clamp(targetAngle + rotationSpeed * dt, minAngle, maxAngle);
            if (targetAngle >= maxAngle)
            {
                targetAngle = maxAngle;
                isRotatingUp = false;
            }
        }
        if (isRotatingDown)
        {
            targetAngle = Math.Clamp(targetAngle - rotationSpeed * dt, minAngle, maxAngle);
            if (targetAngle <= minAngle)
            {
                targetAngle = minAngle;
                isRotatingDown = false;
            }
        }
        var current = Transform.LocalEulerAngles.X;
        var d = (targetAngle - current) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        var next = current + d * Math.Min(1f, Math.Max(0f, rotationSpeed * dt));
        Transform.LocalEulerAngles = new System.Numerics.Vector3(next, 0, 0);
    }
}
