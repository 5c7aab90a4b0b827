namespace BuildSite.Platform;

/// <summary>
/// The renderer's list of what to draw. Render components join it while active; headless there is none and
/// the components are only data.
/// </summary>
public interface IRenderRegistry : IWorldSystem
{
    void Attach(Component drawable);
    void Detach(Component drawable);
}
