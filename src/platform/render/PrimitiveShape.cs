namespace BuildSite.Platform;

/// <summary>
/// The shared primitive meshes. Sizes: Box 1×1×1, Sphere 1 across, Cylinder and Capsule 1 across and 2 high,
/// Cone 1 across and 1 high (base at -0.5), Plane 10×10 facing up, Quad 1×1 facing -Z; all centred on the origin.
/// </summary>
public enum PrimitiveShape
{
    Box = 0,
    Sphere = 1,
    Cylinder = 2,
    Capsule = 3,
    Cone = 4,
    Plane = 5,
    Quad = 6,
}
