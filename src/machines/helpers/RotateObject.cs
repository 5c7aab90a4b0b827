using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// An arm that swings to a world tilt and back with a motor sound: <see cref="StartRotation"/> swings it out to
/// <see cref="targetAngle"/>, <see cref="BackRotation"/> back to <see cref="StartingAngle"/>; each swing stops by
/// itself when it arrives, or at once on a stop.
/// </summary>
public class RotateObject : Component
{
    public float targetAngle = 90f;
    public float rotationSpeed = 100f;
    public float StartingAngle = 0f;
    public Quaternion startRotation;
    public bool rotatingToTarget;
    public bool rotatingBack;
    public AudioSource? Ards;
    public VehiclesSound[] ref_vehiclesSound = [];

    protected override void OnFirstFrame()
    {
        startRotation = Transform.Rotation;
        Ards = GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        if (rotatingToTarget)
        {
            var target = TiltTo(targetAngle);
            var next = Turn(target);
            if (Same(next, target)) rotatingToTarget = false;
        }
        if (rotatingBack)
        {
            var next = Turn(TiltTo(StartingAngle));
            if (Same(next, startRotation)) rotatingBack = false;
        }
    }

    private Quaternion TiltTo(float x)
    {
        var e = Transform.EulerAngles;
        return Transform.FromEuler(new Vector3(x, e.Y, e.Z));
    }

    private Quaternion Turn(Quaternion target)
    {
        var from = Transform.Rotation;
        var next = RotateTowards(from, target, rotationSpeed * Clock.DeltaTime);
        Transform.Rotation = next;
        return next;
    }

    /// <summary>Turns by at most <paramref name="maxDegrees"/> towards <paramref name="to"/>, never past it.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = AngleBetween(from, to);
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, Math.Min(1f, maxDegrees / angle));
    }

    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * 180f / MathF.PI;
    }

    private static bool Same(Quaternion a, Quaternion b) => AngleBetween(a, b) < 0.1f;

    public void StartRotation()
    {
        rotatingToTarget = true;
        rotatingBack = false;
        PlayMotor();
    }

    public void BackRotation()
    {
        rotatingToTarget = false;
        rotatingBack = true;
        PlayMotor();
    }

    public void StopRotation() => Stop();
    public void BackRoationStop() => Stop();

    private void Stop()
    {
        rotatingToTarget = false;
        rotatingBack = false;
        if (Ards is null) return;
        Ards.clip = null;
        Ards.Stop();
    }

    private void PlayMotor()
    {
        if (Ards is null) return;
        Ards.loop = true;
        Ards.clip = ref_vehiclesSound.Length > 1 ? ref_vehiclesSound[1].AudioClips : null;
        Ards.Play();
    }
}
