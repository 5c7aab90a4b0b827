namespace BuildSite.Engine.Physics;

/// <summary>How the physics world steps.</summary>
public sealed record PhysicsSettings
{
    /// <summary>Solve contacts in a repeatable order: the same inputs give the same poses on every run.</summary>
    public bool Deterministic { get; init; } = true;

    /// <summary>Step on the solver's worker threads.</summary>
    public bool MultiThreaded { get; init; }

    /// <summary>Bodies at rest fall asleep and cost almost nothing.</summary>
    public bool AllowSleeping { get; init; } = true;

    public int SubstepCount { get; init; } = 1;
    public int SolverIterations { get; init; } = 6;
    public int RelaxIterations { get; init; } = 4;

    /// <summary>A transform-driven kinematic body further than this from its transform is teleported, not swept.</summary>
    public float KinematicTeleportDistance { get; init; } = 5f;
}
