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
/// Runs sessions in this process, one after the other. The game still keeps some state at class level, so there
/// is one such runner per process; once every world owns its state, a pool can hold several on threads.
/// </summary>
public sealed class InProcessSessions(string assetsFolder, PlayerModel model) : ISessionRunner
{
    private static readonly Lock Taking = new();
    private static ClassLevelState? _fresh;
    private static int _sessions;

    public SessionFigures Run(SessionRequest request)
    {
        lock (Taking)
        {
            // Before the first session the state is a fresh process's; before each later one it is put back so.
            _fresh ??= ClassLevelState.Take(typeof(BuildSite.Game.AdsPlugin).Assembly);
            if (_sessions++ > 0) _fresh.Restore();
            return SimulatedSession.Run(assetsFolder, model, request);
        }
    }

    public void Dispose() { }
}
