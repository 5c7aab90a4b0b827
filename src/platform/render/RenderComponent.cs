namespace BuildSite.Platform;

/// <summary>A component the renderer draws while it is active (meshes, lines, particles, cameras, lights, the sky).</summary>
public abstract class RenderComponent : Component
{
    private IRenderRegistry? _registry;

    protected internal override void OnActivated()
    {
        _registry = _object?.World.GetSystem<IRenderRegistry>();
        _registry?.Attach(this);
    }

    protected internal override void OnDeactivated()
    {
        _registry?.Detach(this);
        _registry = null;
    }

    protected internal override void OnDestroyed()
    {
        _registry?.Detach(this);
        _registry = null;
    }
}
