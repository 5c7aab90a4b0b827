namespace BuildSite.Platform;

/// <summary>A cylinder standing on the object's local y axis.</summary>
public class CylinderCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
}
