using BuildSite.Platform;

namespace BuildSite.Engine.Render;

/// <summary>
/// Named materials for scene data: a colour ("#f5b400"), or a library name ("Yellow", "Steel", "Concrete",
/// "Glass", "Rubber", "Dirt", "Stone", "Road", "ChainTrack", "Hazard", "Damaged", "Bridge", "Green", "Red",
/// "White", "Black", and for the sites "Zone", "ZoneSolid", "Marker", "Ice"). The same name gives the same shared material, as a scene's renderers expect.
/// </summary>
public sealed class MaterialLibrary(TextureLibrary textures)
{
    private readonly Dictionary<string, Material> _named = new(StringComparer.Ordinal);

    public void Add(Material material) => _named[material.name] = material;

    public Material? Get(string name)
    {
        if (_named.TryGetValue(name, out var m)) return m;
        m = Make(name);
        if (m is not null) _named[name] = m;
        return m;
    }

    public void Register(World world) => world.Assets.Register<Material>(Get);

    private Material? Make(string name)
    {
        if (name.StartsWith('#')) return Color.TryParse(name, out var c) ? new Material(name, c) : null;
        return name switch
        {
            "Default" or "White" => new Material(name, Color.White),
            "Black" => new Material(name, new Color(0.08f, 0.08f, 0.08f)),
            "Yellow" => new Material(name, new Color(0.96f, 0.71f, 0.05f)),
            "Red" => new Material(name, new Color(0.80f, 0.15f, 0.12f)),
            "Green" => new Material(name, new Color(0.25f, 0.75f, 0.30f)),
            "Blue" => new Material(name, new Color(0.20f, 0.45f, 0.85f)),
            "Steel" => new Material(name, new Color(0.55f, 0.57f, 0.60f)),
            "Rubber" => new Material(name, new Color(0.12f, 0.12f, 0.12f)),
            "Glass" => new Material(name, new Color(0.65f, 0.85f, 0.95f, 0.45f)),
            "Concrete" => new Material(name, Color.White, textures.Get("concrete")),
            "Dirt" => new Material(name, Color.White, textures.Get("dirt")),
            "Stone" => new Material(name, Color.White, textures.Get("stone")),
            "Road" => new Material(name, Color.White, textures.Get("road")),
            "ChainTrack" => new Material(name, Color.White, textures.Get("chain")),
            "Hazard" => new Material(name, Color.White, textures.Get("hazard")),
            "Damaged" => new Material(name, new Color(0.55f, 0.35f, 0.25f), textures.Get("stone")),
            "Bridge" => new Material(name, new Color(0.70f, 0.55f, 0.35f), textures.Get("concrete")),
            "GreenZone" => new Material(name, new Color(0.2f, 0.85f, 0.3f, 0.5f)) { lit = false },
            // The construction sites' targets: glowing drop zones, bright markers, ice.
            "Zone" => new Material(name, new Color(0.24f, 0.86f, 0.52f, 0.45f)) { lit = false },
            "ZoneSolid" => new Material(name, new Color(0.24f, 0.86f, 0.52f)) { lit = false },
            "Marker" => new Material(name, new Color(1f, 0.35f, 0.21f)) { lit = false },
            "Ice" => new Material(name, new Color(0.74f, 0.91f, 0.96f, 0.9f)),
            _ => null,
        };
    }
}
