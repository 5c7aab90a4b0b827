namespace BuildSite.Platform;

/// <summary>
/// A scene load in the background. <see cref="Progress"/> reaches 0.1 once the scene's file is read on a
/// worker thread, then climbs to 0.9 as its objects are built a slice per frame on the main thread (they run
/// nothing yet), holds at 0.9 while <see cref="AllowSceneActivation"/> is false, and reaches 1 when the scene
/// has replaced the current one.
/// </summary>
public sealed class SceneLoadOperation
{
    /// <summary>Progress once the file is read; building takes it from here to <see cref="BuiltProgress"/>.</summary>
    public const float ReadProgress = 0.1f;

    /// <summary>Progress once every object is built, held until activation.</summary>
    public const float BuiltProgress = 0.9f;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal ScenePlan? Plan;
    internal bool ReadFinished;
    internal Scene? Staged;
    internal IEnumerator<float>? BuildSteps;
    internal bool Built;

    /// <summary>Called on the main thread once the scene is active (or the load failed).</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish()
    {
        // The read file and the build are done with; whoever still holds the operation need not hold them too.
        Plan = null;
        BuildSteps = null;
        Staged = null;
        Progress = Error is null ? 1f : Progress;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
