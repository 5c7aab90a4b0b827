namespace BuildSite.Platform;

/// <summary>A capsule of total <see cref="height"/> (caps included) along the local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    public float radius { get => _radius; set => SetShape(ref _radius, value); }
    private float _height = 2f;
    public float height { get => _height; set => SetShape(ref _height, value); }
    private int _direction = 1;
    public int direction { get => _direction; set => SetShape(ref _direction, value); }
}
