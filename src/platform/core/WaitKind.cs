namespace BuildSite.Platform;

public enum WaitKind : byte
{
    NextFrame,
    GameSeconds,
    RealSeconds,
    Until,
    Routine,
    SceneLoad,
}
