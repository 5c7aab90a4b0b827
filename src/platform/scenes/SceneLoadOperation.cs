namespace BuildSite.Platform;

/// <summary>
/// A scene load in the background. <see cref="Progress"/> runs from 0 to 0.9 while the scene is read, holds at
/// 0.9 while <see cref="AllowSceneActivation"/> is false, and reaches 1 when the scene has replaced the current one.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal ScenePlan? Plan;
    internal bool ReadFinished;

    /// <summary>Called on the main thread once the scene is active (or the load failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish()
    {
        Progress = Error is null ? 1f : Progress;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
