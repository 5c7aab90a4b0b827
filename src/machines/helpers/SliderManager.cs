using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// A spring-back lever: at its top end it swings <see cref="Arm"/> out and turns <see cref="RotationMovement"/> one
/// way, at its bottom end back and the other way; <see cref="OnUp"/> (the lever let go) stops both. The lever sets
/// the parts' flags directly, so the arm's motor sound does not start.
/// </summary>
public class SliderManager : Component
{
    public Slider? slider;
    public RotateObject? Arm;
    public RotationMovement? RotationMovement;
    public bool IsArmMovement = true;

    protected override void OnFirstFrame()
    {
        if (slider is null) return;
        slider.maxValue = 1f;
        slider.value = 0f;
        slider.minValue = -1f;
        slider.onValueChanged.AddListener(OnSliderValueChange);
    }

    public void OnSliderValueChange(float value)
    {
        if (value == 1f) Set(toTarget: true);
        else if (value == -1f) Set(toTarget: false);
    }

    private void Set(bool toTarget)
    {
        if (IsArmMovement && Arm is not null)
        {
            Arm.rotatingToTarget = toTarget;
            Arm.rotatingBack = !toTarget;
        }
        if (RotationMovement is not null)
        {
            RotationMovement.rotatingToTarget = toTarget;
            RotationMovement.rotatingBack = !toTarget;
        }
    }

    public void OnUp()
    {
        if (slider is not null) slider.value = 0f;
        if (IsArmMovement && Arm is not null) Arm.rotatingToTarget = Arm.rotatingBack = false;
        if (RotationMovement is not null) RotationMovement.rotatingToTarget = RotationMovement.rotatingBack = false;
    }
}
