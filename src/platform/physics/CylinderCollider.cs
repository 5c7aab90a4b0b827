namespace BuildSite.Platform;

/// <summary>A cylinder standing on the object's local y axis.</summary>
public class CylinderCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set => SetShape(ref _radius, value); }
    private float _height = 2f;
    public float height { get => _height; set => SetShape(ref _height, value); }
}
