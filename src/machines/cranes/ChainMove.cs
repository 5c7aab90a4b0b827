using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Scrolls a track or drum texture with the speed of a body (one way, whichever way the body moves).</summary>
public class ChainMove : Component
{
    public Rigidbody? rb;
    public Material? material;
    public float offsetSpeed = 0.1f;
    public Vector2 currentOffset;

    protected override void OnFirstFrame()
    {
        if (material is not null) currentOffset = material.mainTextureOffset;
    }

    protected override void OnFrame()
    {
        if (rb is null || material is null) return;
        currentOffset.Y += rb.Velocity.Length() * offsetSpeed * Clock.DeltaTime;
        material.mainTextureOffset = currentOffset;
    }
}
