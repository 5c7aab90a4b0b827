namespace BuildSite.Game.Machines;

/// <summary>The in-level UI as the machines see it: what ends the level, as completed or as failed.</summary>
public interface ILevelEnd
{
    bool IsDestroyed { get; }

    void OnComplete();

    void OnFailed();
}
