namespace BuildSite.Platform;

/// <summary>Draws a mesh (a shared primitive unless scene data names another) with a material at the object's transform.</summary>
public sealed class MeshRenderer : RenderComponent
{
    /// <summary>The mesh; scene data names a primitive ("Box", "Sphere", "Cylinder", "Capsule", "Cone", "Plane", "Quad").</summary>
    public Mesh mesh = Mesh.Primitive(PrimitiveShape.Box);

    /// <summary>The material; swapping it at run time changes the look at once.</summary>
    public Material material = new("Default", Color.White);

    /// <summary>Only the renderer's own switch: the object and its other components go on.</summary>
    public bool visible = true;

    public Material sharedMaterial { get => material; set => material = value; }
}
