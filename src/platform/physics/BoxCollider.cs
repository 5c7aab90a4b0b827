using System.Numerics;

namespace BuildSite.Platform;

/// <summary>A box of <see cref="size"/> (full edge lengths, before the object's scale) around <see cref="Collider.center"/>.</summary>
public class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;
}
