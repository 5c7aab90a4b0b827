namespace BuildSite.Platform;

/// <summary>The backdrop and the fill light of a scene: a sky gradient, an ambient colour and an endless-looking ground.</summary>
public sealed class Sky : RenderComponent
{
    public Color top = new(0.30f, 0.52f, 0.85f);
    public Color horizon = new(0.78f, 0.87f, 0.95f);
    public Color ambient = new(0.38f, 0.40f, 0.45f);
    public bool drawGround = true;
    public Color groundColor = new(0.52f, 0.47f, 0.36f);
    /// <summary>Height of the ground plane; a little under 0 so level floors at 0 win.</summary>
    public float groundHeight = -0.02f;
    public float groundSize = 400f;
}
