namespace BuildSite.Platform;

/// <summary>
/// The app-level part of the remote-config and analytics services (Firebase-shaped), a world service. The check
/// completes on a worker thread; callers that touch game state hand the continuation to the main thread
/// (<see cref="MainThreadTasks.ContinueWithOnMainThread{T}"/>).
/// </summary>
public interface IFirebaseApp
{
    /// <summary>Checks, and where it can repairs, what the services need. A broken environment faults the task.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Creates the default app instance; a second call keeps the first.</summary>
    void CreateDefaultApp();

    bool IsDefaultAppCreated { get; }
}
