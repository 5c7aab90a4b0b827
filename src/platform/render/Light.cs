namespace BuildSite.Platform;

/// <summary>The scene's sun: a directional light shining along its object's forward axis, casting shadows. The first active one counts.</summary>
public sealed class Light : RenderComponent
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;

    /// <summary>Solid objects cast shadows from this light (when the player's settings allow shadows).</summary>
    public bool shadows = true;

    /// <summary>How much of this light a shadow takes away: 0 none, 1 all (the ambient light stays).</summary>
    public float shadowStrength = 0.8f;
}
