using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Remote;

/// <summary>The dependency check answers after the settings' latency, on a worker thread, with the settings' status.</summary>
public sealed class SandboxFirebaseApp : IFirebaseApp
{
    private readonly FirebaseSettings _settings;

    public SandboxFirebaseApp(FirebaseSettings settings) => _settings = settings;

    public bool IsDefaultAppCreated { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        if (_settings.DependencyCheckSeconds > 0) await Task.Delay(TimeSpan.FromSeconds(_settings.DependencyCheckSeconds)).ConfigureAwait(false);
        if (_settings.DependencyCheckFaults)
            throw new InvalidOperationException("the dependency check failed: the services' libraries can't be loaded (settings firebase.dependencyCheckFaults)");
        return _settings.DependencyStatus;
    });

    public void CreateDefaultApp()
    {
        if (IsDefaultAppCreated) return;
        IsDefaultAppCreated = true;
        Log.Info("Firebase (sandbox): default app created");
    }
}
