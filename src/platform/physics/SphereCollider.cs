namespace BuildSite.Platform;

/// <summary>A sphere; the largest axis of the object's scale scales the radius.</summary>
public class SphereCollider : Collider
{
    public float radius = 0.5f;
}
