using System.Numerics;

namespace BuildSite.Platform;

/// <summary>Turning one rotation towards another at a bounded rate, and the angle between two rotations.</summary>
public static class Rotations
{
    /// <summary>The smallest angle in degrees (0 to 180) that turns <paramref name="a"/> into <paramref name="b"/>.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return dot >= 1f ? 0f : 2f * MathF.Acos(dot) * (180f / MathF.PI);
    }

    /// <summary>
    /// <paramref name="from"/> turned towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>
    /// (a negative step counts as none), without overshooting: <paramref name="to"/> once it is that close.
    /// </summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var angle = Angle(from, to);
        if (angle <= 0f || maxDegrees >= angle) return Quaternion.Normalize(to);
        if (!(maxDegrees > 0f)) return Quaternion.Normalize(from);
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

}
