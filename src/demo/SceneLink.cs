using BuildSite.Platform;

namespace BuildSite.Demo;

/// <summary>Scene switches and quitting for buttons and event lists that scene data wires up.</summary>
public sealed class SceneLink : Component
{
    /// <summary>Replaces the current scene at the end of the frame; an unknown name is logged, not thrown at the button.</summary>
    public void Load(string sceneName)
    {
        try { World.Scenes.LoadScene(sceneName); }
        catch (ArgumentException e) { Log.Error($"SceneLink on \"{Object.Path}\": {e.Message}"); }
    }

    public void Quit() => World.Quit();
}
