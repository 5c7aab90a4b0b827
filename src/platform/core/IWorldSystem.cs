namespace BuildSite.Platform;

/// <summary>
/// An engine part that takes a turn in the frame (input, physics, UI, renderer, audio, ad overlays).
/// Every method has an empty default; a system overrides the phases it needs.
/// </summary>
public interface IWorldSystem
{
    /// <summary>Order among systems in the same phase; lower first.</summary>
    int Order => 0;

    /// <summary>Start of the frame, after the main-thread queue: poll devices.</summary>
    void OnInput(World world) { }

    /// <summary>One fixed step, after the components' physics step; contacts are delivered here.</summary>
    void OnPhysicsStep(World world, float step) { }

    /// <summary>After the late updates: layout and pointer events.</summary>
    void OnUi(World world) { }

    /// <summary>Draw the frame.</summary>
    void OnRender(World world) { }

    /// <summary>After destroyed objects are gone, before a scene switch.</summary>
    void OnEndOfFrame(World world) { }

    /// <summary>A scene has been built and activated.</summary>
    void OnSceneLoaded(World world, Scene scene) { }

    /// <summary>The world shuts down.</summary>
    void OnShutdown(World world) { }
}
