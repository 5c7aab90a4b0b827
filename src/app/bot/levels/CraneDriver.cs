using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Moves for the crane levels: slew the hook over a target, set the reach, and raise or lower the hook, one control at a time.</summary>
public abstract class CraneDriver : LevelDriver
{
    protected abstract CraneHandler Crane { get; }

    protected HookPickable HookLoad => Crane.Hook!.Object.GetComponent<HookPickable>()!;
    protected bool Loaded => !HookLoad.Is_ObjectPicked;
    protected Vector3 Pivot => Crane.BodytargetObject!.Transform.Position;
    protected Vector3 HookAt => Crane.Hook!.Position;

    /// <summary>Slews until the hook is in line with <paramref name="target"/>, seen from the slewing axis.</summary>
    protected bool SlewToward(Vector3 target, float tolerance = 1.0f)
    {
        var arm = HookAt - Pivot;
        if (Flat(HookAt, Pivot) < 0.5f) arm = Crane.BodytargetObject!.Transform.Forward;
        var error = SignedAngle(arm, target - Pivot);
        if (MathF.Abs(error) <= tolerance)
        {
            Push(DefaultBindings.MachineRotate, 0);
            return true;
        }
        Push(DefaultBindings.MachineRotate, error > 0 ? 1 : -1);
        return false;
    }

    /// <summary>Runs the telescope (then the boom, once the telescope is at its end) until the hook hangs <paramref name="target"/>'s distance from the axis.</summary>
    protected bool ReachTo(Vector3 target, float tolerance = 0.3f)
    {
        var need = Flat(Pivot, target);
        var have = Flat(Pivot, HookAt);
        if (MathF.Abs(need - have) <= tolerance)
        {
            Push(DefaultBindings.MachineExtend, 0);
            Push(DefaultBindings.MachineLift, 0);
            return true;
        }
        var c = Crane;
        var tele = c.Booom2ArmtargetObject?.Transform.LocalPosition.Z;
        var tilt = c.BooomBaseArmtargetObject is { } boom ? Angles.Signed(boom.Transform.LocalEulerAngles.X) : (float?)null;
        if (need > have)
        {
            if (tele is { } z && z < c.maxZRotation - 0.02f) { Push(DefaultBindings.MachineLift, 0); Push(DefaultBindings.MachineExtend, 1); return false; }
            if (tilt is { } x && x < c.maxXRotation - 0.2f) { Push(DefaultBindings.MachineExtend, 0); Push(DefaultBindings.MachineLift, -1); return false; }
        }
        else
        {
            if (tele is { } z && z > c.minZRotation + 0.02f) { Push(DefaultBindings.MachineLift, 0); Push(DefaultBindings.MachineExtend, -1); return false; }
            if (tilt is { } x && x > c.minXRotation + 0.2f) { Push(DefaultBindings.MachineExtend, 0); Push(DefaultBindings.MachineLift, 1); return false; }
        }
        // At the end of every control: as near as it goes.
        Push(DefaultBindings.MachineExtend, 0);
        Push(DefaultBindings.MachineLift, 0);
        return true;
    }

    /// <summary>Raises or lowers the hook to world height <paramref name="y"/>; true there, or at the end of its travel.</summary>
    protected bool HookTo(float y, float tolerance = 0.2f)
    {
        var c = Crane;
        var local = c.Hook!.LocalPosition.Y;
        var dy = HookAt.Y - y;
        var atEnd = dy > 0 ? local <= c.minYRotation + 0.01f : local >= c.maxYRotation - 0.01f;
        if (MathF.Abs(dy) <= tolerance || atEnd)
        {
            Push(DefaultBindings.MachineHook, 0);
            return true;
        }
        Push(DefaultBindings.MachineHook, dy > 0 ? -1 : 1);
        return false;
    }

    /// <summary>Lowers the hook until <paramref name="done"/> holds (the load was taken or dropped); false while still going.</summary>
    protected bool LowerUntil(Func<bool> done, float lowest)
    {
        if (done())
        {
            Push(DefaultBindings.MachineHook, 0);
            return true;
        }
        HookTo(lowest);
        return false;
    }
}
