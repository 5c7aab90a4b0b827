using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Demo;

/// <summary>
/// An arrow that points along the first leg of the walkable path to <see cref="target"/>, recomputed every physics
/// step; with fewer than two corners it keeps pointing where it pointed. With <see cref="follow"/> it rides above
/// that object (the player's vehicle when empty and <see cref="followPlayerVehicle"/> is on); a
/// <see cref="LineRenderer"/> on the same object, if any, draws the whole path.
/// </summary>
public class PathFollowArrow : Component
{
    public SceneObject? target;
    public SceneObject? follow;
    public bool followPlayerVehicle = true;
    public Vector3 followOffset = new(0, 2.5f, 0);
    public int areaMask = NavMesh.AllAreas;

    private readonly NavigationPath _path = new();

    public NavigationPath Path => _path;

    protected override void OnPhysicsStep()
    {
        var anchor = follow ?? (followPlayerVehicle ? ActivePlayerVehicle.Of(World).Current?.Object : null);
        if (anchor is not null) Transform.Position = anchor.Transform.Position + followOffset;
        if (target is null) return;
        var nav = World.GetService<INavigationMesh>();
        if (nav is null) return;
        nav.CalculatePath(Transform.Position, target.Transform.Position, areaMask, _path);
        if (_path.CornerCount >= 2)
        {
            var c = _path.Corners[1];
            var look = new Vector3(c.X, Transform.Position.Y, c.Z);
            if (Vector3.DistanceSquared(look, Transform.Position) > 1e-6f) Transform.LookAt(look);
        }
        var line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.positionCount = _path.CornerCount;
            for (var i = 0; i < _path.CornerCount; i++) line.SetPosition(i, _path.Corners[i] + new Vector3(0, 0.15f, 0));
        }
    }
}
