namespace BuildSite.Platform;

public enum TweenLoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Every other loop runs back from the end to the start.</summary>
    Yoyo,
    /// <summary>Each loop carries on from where the last one ended.</summary>
    Incremental,
}
