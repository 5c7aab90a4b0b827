using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// A part that travels back and forth on its own (the tower crane's trolley along the jib, or up and down): it moves
/// along its own axes at <see cref="moveSpeed"/> and turns round at its limits. The limits are heights and
/// distances in its parent's frame (the world's for an object without a parent), so a trolley keeps to its jib
/// however the crane has slewed.
/// </summary>
public class TowerCraneHandler : Component
{
    public float moveSpeed = 5f;
    public float maxY = 10f, minY = 0f;
    public float maxZ = 10f, minZ = 0f;
    public bool moveUpAndDown = true;
    public bool moveForwardAndBackward = true;
    public Vector3 directionY = Vector3.UnitY;
    public Vector3 directionZ = Vector3.UnitZ;

    protected override void OnFrame()
    {
        if (moveUpAndDown) MoveAlongYAxis();
        if (moveForwardAndBackward) MoveAlongZAxis();
    }

    public void MoveAlongYAxis()
    {
        var t = Transform;
        t.LocalPosition += Vector3.Transform(directionY * moveSpeed * Clock.DeltaTime, t.LocalRotation);
        var p = t.LocalPosition;
        if (p.Y > maxY)
        {
            t.LocalPosition = p with { Y = maxY };
            directionY = -Vector3.UnitY;
        }
        else if (p.Y < minY)
        {
            t.LocalPosition = p with { Y = minY };
            directionY = Vector3.UnitY;
        }
    }

    public void MoveAlongZAxis()
    {
        var t = Transform;
        t.LocalPosition += Vector3.Transform(directionZ * moveSpeed * Clock.DeltaTime, t.LocalRotation);
        var p = t.LocalPosition;
        if (p.Z > maxZ)
        {
            t.LocalPosition = p with { Z = maxZ };
            directionZ = -Vector3.UnitZ;
        }
        else if (p.Z < minZ)
        {
            t.LocalPosition = p with { Z = minZ };
            directionZ = Vector3.UnitZ;
        }
    }
}
