using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// The crane's controls: slew the body, tilt the boom base arm, run the telescopic second boom in and out, and
/// lower and raise the hook. Each control's press sets its flag and the move runs every frame until
/// <see cref="PointerDownEvent"/> (a hold ending) clears them all. Several moves can run in one frame.
/// </summary>
public class CraneHandler : Component
{
    public SceneObject? BodytargetObject;
    public SceneObject? BooomBaseArmtargetObject;
    public SceneObject? Booom2ArmtargetObject;
    public Transform? Hook;

    public float BooomBaseArm_rotationSpeed = 20f;
    public float rotationSpeed = 20f;
    public float minXRotation = -45f, maxXRotation = 45f;
    public float minYRotation = -45f, maxYRotation = 45f;
    public float minZRotation = -45f, maxZRotation = 45f;
    public float currentXRotation, currentYRotation, currentZRotation;

    public bool rotateOnX, rotateOnXReverse;
    public bool rotateOnZ, rotateOnZReverse;
    public bool rotateHookOnY, rotateHookOnYReverse;
    public bool rotateOnY, rotateOnYReverse;

    public float updownDirection = -1f;
    public float updownDirectionReverse = 1f;

    public LineRenderer? lr;
    public Transform? startpos;
    public Transform? Endpos;
    public AudioSource? Ards;

    /// <summary>The telescope keeps this local x and y, wherever it was placed.</summary>
    public static readonly Vector2 TelescopeOffset = new(-0.9f, 0.9f);

    protected override void OnFirstFrame() => Ards = GetComponent<AudioSource>();

    public void RotateOnXAxis() { PlayMotor(); rotateOnX = true; }
    public void RotateOnXAxisReverse() { PlayMotor(); rotateOnXReverse = true; }
    public void ChngePositionOnZAxis() { PlayMotor(); rotateOnZ = true; }
    public void ReversePositionOnZAxis() { PlayMotor(); rotateOnZReverse = true; }
    public void HookPositionPositionOnYAxis() { PlayMotor(); rotateHookOnY = true; }
    public void HookREversePositionOnYAxis() { PlayMotor(); rotateHookOnYReverse = true; }

    /// <summary>Slews one way: the press turns the first step and sets the hold; each frame after turns one more.</summary>
    public void ApplyRotation()
    {
        if (!rotateOnY)
        {
            PlayMotor();
            rotateOnY = true;
        }
        BodytargetObject?.Transform.Rotate(new Vector3(0, rotationSpeed * Clock.DeltaTime, 0));
    }

    public void ReverseRotation()
    {
        if (!rotateOnYReverse)
        {
            PlayMotor();
            rotateOnYReverse = true;
        }
        BodytargetObject?.Transform.Rotate(new Vector3(0, -rotationSpeed * Clock.DeltaTime, 0));
    }

    /// <summary>Ends every move: the controls call it when a hold ends.</summary>
    public void PointerDownEvent()
    {
        Ards?.Stop();
        rotateOnX = rotateOnXReverse = false;
        rotateOnZ = rotateOnZReverse = false;
        rotateHookOnY = rotateHookOnYReverse = false;
        rotateOnY = rotateOnYReverse = false;
    }

    private void PlayMotor() => Ards?.Play();

    protected override void OnFrame()
    {
        if (lr is not null && startpos is not null && Endpos is not null)
        {
            if (lr.positionCount < 2) lr.positionCount = 2;
            lr.SetPosition(0, startpos.Position);
            lr.SetPosition(1, Endpos.Position);
        }
        if (rotateOnX) rotateBoomBAse(updownDirection);
        if (rotateOnXReverse) rotateBoomBAseReverse(updownDirectionReverse);
        if (rotateOnZ) rotateBoom2(updownDirectionReverse);
        if (rotateOnZReverse) REverseBoom2(updownDirection);
        if (rotateHookOnY) rotateHook(updownDirection);
        if (rotateHookOnYReverse) ReverseHook(updownDirectionReverse);
        if (rotateOnY) ApplyRotation();
        if (rotateOnYReverse) ReverseRotation();
    }

    private float Step(float sign) => BooomBaseArm_rotationSpeed * Clock.DeltaTime * sign;

    public void rotateBoomBAse(float sign) => TiltBoom(sign);
    public void rotateBoomBAseReverse(float sign) => TiltBoom(sign);

    private void TiltBoom(float sign)
    {
        if (BooomBaseArmtargetObject is null) return;
        var t = BooomBaseArmtargetObject.Transform;
        var step = Step(sign);
        // Signed, so a boom tilted below zero is not taken for one near 360 and snapped to the top limit.
        var before = Angles.Signed(t.LocalEulerAngles.X);
        Trace(step, "Forward ", before);
        var value = Math.Clamp(before + step, minXRotation, maxXRotation);
        currentXRotation = value;
        t.LocalEulerAngles = new Vector3(value, 0, 0);
    }

    public void rotateBoom2(float sign) => MoveTelescope(sign);
    public void REverseBoom2(float sign) => MoveTelescope(sign);

    private void MoveTelescope(float sign)
    {
        if (Booom2ArmtargetObject is null) return;
        var t = Booom2ArmtargetObject.Transform;
        var step = Step(sign);
        var before = t.LocalPosition.Z;
        Trace(step, "Forward ", before);
        var value = Math.Clamp(before + step, minZRotation, maxZRotation);
        currentZRotation = value;
        t.LocalPosition = new Vector3(TelescopeOffset.X, TelescopeOffset.Y, value);
    }

    public void rotateHook(float sign) => MoveHook(sign, "Forward ");
    public void ReverseHook(float sign) => MoveHook(sign, "Reversed ");

    private void MoveHook(float sign, string label)
    {
        if (Hook is null) return;
        var step = Step(sign);
        var p = Hook.LocalPosition;
        Trace(step, label, p.Y);
        var value = Math.Clamp(p.Y + step, minYRotation, maxYRotation);
        currentYRotation = value;
        Hook.LocalPosition = new Vector3(p.X, value, p.Z);
    }

    private static void Trace(float step, string label, float before)
    {
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug(step + " " + label + before);
    }
}
