using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// Keeps a hanging part and what it carries out of the ground: after the frame's moves, when the lowest of its shown
/// pieces is under the solid surface below it, the part is lifted to rest there, as a hook's cable goes slack. Loads
/// waiting to be picked up (tagged "pickable") are not a surface: the hook goes down into them to take them.
/// </summary>
public class RestOnGround : Component
{
    /// <summary>How far above the part the surface is looked for.</summary>
    public float lookAbove = 3f;

    private List<MeshRenderer> _pieces = new();

    protected override void OnFirstFrame() => _pieces = Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true);

    // Late, after the crane's controls and the boom have moved the part this frame.
    protected override void OnLateFrame()
    {
        var lowest = float.MaxValue;
        foreach (var piece in _pieces)
            if (piece is { IsActiveAndEnabled: true, mesh: not null }) lowest = MathF.Min(lowest, Lowest(piece));
        if (lowest == float.MaxValue || GetService<IPhysicsWorld>() is not { } physics) return;
        var at = Transform.Position;
        if (Surface(physics, new Vector3(at.X, MathF.Max(at.Y, lowest) + lookAbove, at.Z)) is { } ground && lowest < ground)
            Transform.Position = at + new Vector3(0, ground - lowest, 0);
    }

    /// <summary>The height of the first solid, fixed surface under <paramref name="from"/>, passing through loads to pick up.</summary>
    private static float? Surface(IPhysicsWorld physics, Vector3 from)
    {
        var options = new RaycastOptions { StaticOnly = true };
        for (var tries = 0; tries < 4; tries++)
        {
            if (!physics.Raycast(from, -Vector3.UnitY, 200f, out var hit, options)) return null;
            if (!hit.Object.CompareTag(HookPickable.PickableTag)) return hit.Point.Y;
            from = hit.Point - new Vector3(0, 0.01f, 0);
        }
        return null;
    }

    /// <summary>The lowest world height of a piece's mesh box.</summary>
    private static float Lowest(MeshRenderer piece)
    {
        var (min, max) = piece.mesh.Bounds;
        var t = piece.Transform;
        var lowest = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            lowest = MathF.Min(lowest, t.TransformPoint(corner).Y);
        }
        return lowest;
    }
}
