using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Level 6: stops at the marked trench, lowers the boom into the dig zone until the bucket fills, swings to the truck and dumps.</summary>
public sealed class DigTheTrenchDriver : LevelDriver
{
    public override int LevelIndex => 5;

    /// <summary>Where the excavator stands: its bucket reaches the dig zone from here.</summary>
    public static readonly Vector3 DigStand = new(0, 0, 7.6f);

    private CraneHandler Crane => OnMachine<CraneHandler>();

    private float BoomTilt => Angles.Signed(Crane.BooomBaseArmtargetObject!.Transform.LocalEulerAngles.X);

    protected override void Play()
    {
        var dig = Find<TimerTrigger>("Tasks/DigZone/Timer");
        var dump = Find("Tasks/DumpZone");
        var pivot = Crane.BodytargetObject!.Transform;
        switch (Stage)
        {
            case 0:
                Doing = "driving to the trench";
                if (DriveTo(DigStand, 0.4f, 3.5f)) NextStage("lowering the bucket into the trench");
                break;
            case 1:
                Stop();
                if (dig.isObjectInside || BoomTilt >= Crane.maxXRotation - 0.5f) { Push(DefaultBindings.MachineLift, 0); NextStage("filling the bucket"); }
                else Push(DefaultBindings.MachineLift, -1);
                break;
            case 2:
                Stop();
                if (dump.ActiveSelf) NextStage("raising the boom");
                break;
            case 3:
                if (BoomTilt <= -24f) NextStage("swinging to the truck");
                else Push(DefaultBindings.MachineLift, 1);
                break;
            case 4:
                var arm = pivot.Forward;
                var error = SignedAngle(arm, dump.Transform.Position - pivot.Position);
                if (MathF.Abs(error) <= 2f) NextStage("dumping into the truck");
                else Push(DefaultBindings.MachineRotate, error > 0 ? 1 : -1);
                break;
            default:
                var timer = Find<TimerTrigger>("Tasks/DumpZone/Timer");
                if (!timer.isObjectInside && InStage > 1 && BoomTilt < 0) Push(DefaultBindings.MachineLift, -1);
                else Push(DefaultBindings.MachineLift, 0);
                break;
        }
    }
}
