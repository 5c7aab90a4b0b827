using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Keeps its object upright (only its parent's heading turns it), so a hook hangs straight down from a tilted boom.</summary>
public class KeepLevel : Component
{
    protected override void OnFrame() => Level();
    protected override void OnLateFrame() => Level();

    private void Level()
    {
        var parent = Transform.Parent;
        var forward = parent?.Forward ?? Vector3.UnitZ;
        forward.Y = 0;
        if (forward.LengthSquared() < 1e-6f) forward = parent?.Up is { } up ? -new Vector3(up.X, 0, up.Z) : Vector3.UnitZ;
        if (forward.LengthSquared() < 1e-6f) forward = Vector3.UnitZ;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        if (MathF.Abs(Quaternion.Dot(want, Transform.Rotation)) < 0.999999f) Transform.Rotation = want;
    }
}
