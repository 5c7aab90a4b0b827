using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Level 3: drives the crane into the parking bay, then lifts the pallet over the fence onto the green pad.</summary>
public sealed class LiftTheLoadDriver : CraneDriver
{
    public override int LevelIndex => 2;

    protected override CraneHandler Crane => OnMachine<CraneHandler>();

    protected override void Play()
    {
        var pallet = Find("Tasks/Pallet").Transform.Position;
        var pad = Find("Tasks/DropPad").Transform.Position;
        switch (Stage)
        {
            case 0:
                Doing = "driving into the parking bay";
                var bay = Find("Site/ParkingBay/Parking").Transform.Position;
                DriveTo(bay, 0.2f, 4f, stop: false);
                if (OnMachine<Rigidbody>().isKinematic) NextStage("raising the hook");
                break;
            case 1: if (HookTo(100f)) NextStage("slewing to the pallet"); break;
            case 2: if (SlewToward(pallet)) NextStage("reaching for the pallet"); break;
            case 3: if (ReachTo(pallet)) NextStage("lowering onto the pallet"); break;
            case 4: if (LowerUntil(() => Loaded, pallet.Y + 0.5f)) NextStage("lifting the load"); break;
            case 5: if (HookTo(100f)) NextStage("slewing to the pad"); break;
            case 6: if (SlewToward(pad)) NextStage("reaching over the pad"); break;
            case 7: if (ReachTo(pad)) NextStage("setting the load down"); break;
            case 8: LowerUntil(() => !Loaded, pad.Y + 0.8f); break;
        }
    }
}
