using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>A pipe that shows a damaged look once hit.</summary>
public class PipeTextures : Component
{
    public Material? Damaged;
    public MeshRenderer? rendererr;

    public void AsignDamage()
    {
        if (rendererr is not null && Damaged is not null) rendererr.material = Damaged;
    }
}
