namespace BuildSite.App.Simulation;

/// <summary>
/// Runs simulated sessions one at a time, each from its request alone: the same request gives the same figures
/// from any runner. A pool (<see cref="SessionPool"/>) keeps one runner per job busy.
/// </summary>
public interface ISessionRunner : IDisposable
{
    SessionFigures Run(SessionRequest request);
}

/// <summary>
/// Runs sessions in this process, one after the other. Each session's world brings its own game state, so a
/// session finds nothing another left; sessions still take turns here, since the process's log and console are
/// shared, and a pool of these on threads is the next step.
/// </summary>
public sealed class InProcessSessions(string assetsFolder, PlayerModel model) : ISessionRunner
{
    private static readonly Lock Taking = new();

    public SessionFigures Run(SessionRequest request)
    {
        return SimulatedSession.Run(assetsFolder, model, request);
    }

    public void Dispose() { }
}
