using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>The app-level check of the remote-config and analytics services.</summary>
public sealed class FirebaseSettings
{
    /// <summary>What the dependency check reports.</summary>
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;
    /// <summary>Make the dependency check fault, as on a broken install.</summary>
    public bool DependencyCheckFaults { get; set; }
    public double DependencyCheckSeconds { get; set; } = 0.15;
}
