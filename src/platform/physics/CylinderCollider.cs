namespace BuildSite.Platform;

/// <summary>A cylinder standing on the object's local y axis.</summary>
public class CylinderCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    private float _height = 2f;

    public float height
    {
        get => _height;
        set
        {
            if (_height == value) return;
            _height = value;
            ShapeChanged();
        }
    }
}
