namespace BuildSite.Platform;

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public class SphereCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set => SetShape(ref _radius, value); }
}
