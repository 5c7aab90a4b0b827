using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Turns its object about a local axis while enabled: a drill bit, a mixer drum, a beacon.</summary>
public class SpinningPart : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 360f;
    public Vector3 axis = Vector3.UnitY;

    protected override void OnFrame()
    {
        var step = speed * Clock.DeltaTime * MathF.PI / 180f;
        if (step == 0f || axis.LengthSquared() < 1e-8f) return;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), step);
    }
}
