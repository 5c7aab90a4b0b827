using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Remote;

/// <summary>
/// The dependency check answers after the settings' latency, on a worker thread, with the settings' status. The
/// latency is measured by the given time (the world's clock in a recorded run, so it passes with the frames).
/// </summary>
public sealed class SandboxFirebaseApp : IFirebaseApp
{
    private readonly FirebaseSettings _settings;
    private readonly TimeProvider _time;

    public SandboxFirebaseApp(FirebaseSettings settings, TimeProvider? time = null)
    {
        _settings = settings;
        _time = time ?? TimeProvider.System;
    }

    public bool IsDefaultAppCreated { get; private set; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        if (_settings.DependencyCheckSeconds > 0) await Task.Delay(TimeSpan.FromSeconds(_settings.DependencyCheckSeconds), _time).ConfigureAwait(false);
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
