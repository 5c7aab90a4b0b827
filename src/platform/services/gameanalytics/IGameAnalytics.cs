namespace BuildSite.Platform;

/// <summary>
/// The game-analytics service (GameAnalytics-shaped), a world service. Its keys come from the service's own
/// settings, not from the caller. Events sent before <see cref="Initialize"/> are dropped, as the real service does.
/// </summary>
public interface IGameAnalytics
{
    void Initialize();
    bool IsInitialized { get; }

    /// <summary>A design event: up to five parts joined by ':'.</summary>
    void NewDesignEvent(string eventName);
    void NewDesignEvent(string eventName, float eventValue);

    void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01);
    void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02);
    void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02, string progression03);
}
