namespace BuildSite.Platform;

/// <summary>What a ray may hit.</summary>
public readonly record struct RaycastOptions
{
    public bool HitTriggers { get; init; }
    /// <summary>A collider to pass through (the caster's own).</summary>
    public Collider? IgnoreCollider { get; init; }
    /// <summary>Every collider of this body is passed through (a vehicle's own wheels and hull).</summary>
    public Rigidbody? IgnoreBody { get; init; }
    /// <summary>Only static colliders count (level geometry, for baking).</summary>
    public bool StaticOnly { get; init; }
}
