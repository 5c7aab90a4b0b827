using System.Numerics;

namespace BuildSite.Platform;

/// <summary>A box of <see cref="size"/> (full edge lengths, before the object's scale) around <see cref="Collider.center"/>.</summary>
public class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set => SetShape(ref _size, value); }
}
