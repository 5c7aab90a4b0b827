namespace BuildSite.Platform;

/// <summary>What a tween animates.</summary>
public enum TweenType
{
    /// <summary>World position.</summary>
    Move,
    LocalMove,
    /// <summary>World Euler angles in degrees (interpolated as angles, so 360 is a full turn).</summary>
    Rotate,
    LocalRotate,
    /// <summary>Local scale.</summary>
    Scale,
}
