using System.Numerics;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// The guidance arrow: each physics step it asks the navigation mesh for the way from itself to <see cref="target"/>
/// and turns, level, towards the first corner of that way; with no usable way it keeps pointing where it pointed.
/// It rides above the player's vehicle. Levels move it on to the next target with <see cref="SetTarget"/>, or list
/// their targets in order in <see cref="nextTargets"/>: once the target is gone (switched off) the arrow takes the
/// first of them that is still there.
/// </summary>
public class DirectionArrow : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public DirectionArrow? arrow;
    }

    private static ClassState Own => GameState.Current.DirectionArrow;

    /// <summary>The first arrow created (while it lives).</summary>
    public static DirectionArrow? arrow { get => Own.arrow; set => Own.arrow = value; }

    public Transform? target;
    public NavigationPath? curPath;
    /// <summary>Rides above the vehicle the player drives, at <see cref="followOffset"/>.</summary>
    public bool followPlayerVehicle = true;
    public Vector3 followOffset = new(0, 4f, 0);
    public List<Transform> nextTargets = new();

    protected override void OnCreated()
    {
        if (arrow is null || arrow.IsDestroyed) arrow = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(arrow, this)) arrow = null;
    }

    protected override void OnFirstFrame() => curPath = new NavigationPath();

    private void NextTarget()
    {
        foreach (var t in nextTargets)
        {
            if (t is null || t.Object.IsDestroyed || !t.Object.ActiveInHierarchy) continue;
            target = t;
            return;
        }
    }

    /// <summary>Points the arrow at another object from now on.</summary>
    public void SetTarget(Transform? next) => target = next;

    protected override void OnPhysicsStep()
    {
        if (followPlayerVehicle && ActivePlayerVehicle.Of(World).Current is { } vehicle)
            Transform.Position = vehicle.Transform.Position + followOffset;
        if (target is null || !target.Object.ActiveInHierarchy) NextTarget();
        if (target is null || curPath is null) return;
        var nav = World.GetService<INavigationMesh>();
        if (nav is null) return;
        nav.CalculatePath(Transform.Position, target.Position, NavMesh.AllAreas, curPath);
        if (curPath.CornerCount < 2) return;
        var corner = curPath.Corners[1];
        var look = new Vector3(corner.X, Transform.Position.Y, corner.Z);
        if (Vector3.DistanceSquared(look, Transform.Position) > 1e-6f) Transform.LookAt(look);
    }
}
