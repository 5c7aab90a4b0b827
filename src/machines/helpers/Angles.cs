namespace BuildSite.Game.Machines;

/// <summary>Angle helpers for the machines' limits.</summary>
public static class Angles
{
    /// <summary>
    /// An angle brought into (−180, 180]. Transforms report Euler angles in [0, 360), so a part tilted a little
    /// below zero reads near 360; limits are compared with the signed angle.
    /// </summary>
    public static float Signed(float degrees)
    {
        var a = degrees % 360f;
        if (a <= -180f) a += 360f;
        else if (a > 180f) a -= 360f;
        return a;
    }
}
