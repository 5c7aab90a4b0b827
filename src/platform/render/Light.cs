namespace BuildSite.Platform;

/// <summary>The scene's sun: a directional light shining along its object's forward axis. The first active one counts.</summary>
public sealed class Light : RenderComponent
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
}
