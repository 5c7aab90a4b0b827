using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>The drill arm the player tilts: forward (about its own −x) or back, at <see cref="rotationSpeed"/>, while held.</summary>
public class DrillerRotation : Component
{
    public float rotationSpeed = 100f;
    public bool rotatingToTarget;
    public bool rotatingBack;
    public AudioSource? Ards;

    protected override void OnFirstFrame() => Ards = GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        var step = rotationSpeed * Clock.DeltaTime;
        if (rotatingToTarget) Transform.Rotate(new Vector3(-step, 0, 0));
        if (rotatingBack) Transform.Rotate(new Vector3(step, 0, 0));
    }

    public void StartRotation()
    {
        Ards?.Play();
        rotatingToTarget = true;
        rotatingBack = false;
    }

    public void BackRotation()
    {
        Ards?.Play();
        rotatingToTarget = false;
        rotatingBack = true;
    }

    public void StopRotation()
    {
        Ards?.Stop();
        rotatingToTarget = false;
        rotatingBack = false;
    }
}
