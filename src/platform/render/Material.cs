using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// How a mesh looks: a colour, an optional texture with its offset and tiling. Materials are shared by reference:
/// every renderer holding the same material changes with it (a scrolling track, a swapped damage look). Use
/// <see cref="Clone"/> for one of your own. Scene data names materials: a colour ("#ff8800") or a library name.
/// </summary>
public sealed class Material
{
    public Material() { }

    public Material(string name, Color color, Texture? texture = null)
    {
        this.name = name;
        this.color = color;
        mainTexture = texture;
    }

    public string name = "";
    public Color color = Color.White;
    public Texture? mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;

    /// <summary>Lit by the scene's light; off for things that glow or show a flat colour (sky props, markers).</summary>
    public bool lit = true;

    public bool IsTransparent => color.A < 0.999f;

    public Material Clone() => (Material)MemberwiseClone();

    public override string ToString() => $"Material {name} {color}";
}
