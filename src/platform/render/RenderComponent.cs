namespace BuildSite.Platform;

/// <summary>A component the renderer draws while it is active (meshes, lines, particles, cameras, lights, the sky).</summary>
public abstract class RenderComponent : Component
{
    private IRenderRegistry? _registry;

    // Registered with the renderer around the activation hooks, so a subclass's OnActivated needs no base call.
    internal override void AttachToEngine()
    {
        _registry = _object?.World.GetSystem<IRenderRegistry>();
        _registry?.Attach(this);
    }

    internal override void DetachFromEngine()
    {
        _registry?.Detach(this);
        _registry = null;
    }
}
