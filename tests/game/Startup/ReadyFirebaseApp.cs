using BuildSite.Platform;

namespace BuildSite.Game.Tests.Startup;

/// <summary>A dependency check that answers at once with the given status, or faults.</summary>
internal sealed class ReadyFirebaseApp(DependencyStatus status = DependencyStatus.Available, bool faults = false) : IFirebaseApp
{
    public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
        faults ? Task.FromException<DependencyStatus>(new InvalidOperationException("scripted fault")) : Task.FromResult(status);

    public void CreateDefaultApp() => IsDefaultAppCreated = true;

    public bool IsDefaultAppCreated { get; private set; }
}
