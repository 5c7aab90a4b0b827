using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Level 1: drives up to each ice block with the drill spinning, backs off round it, then parks in the final bay.</summary>
public sealed class DrillTheIceDriver : LevelDriver
{
    public override int LevelIndex => 0;

    // Lanes beside the blocks: each block is rammed from its own lane and passed on the other side.
    private static readonly (Vector3 Approach, Vector3[] Around)[] Blocks =
    [
        (new Vector3(-0.9f, 0, 8.5f), [new Vector3(1.8f, 0, 12f), new Vector3(1.8f, 0, 20f)]),
        (new Vector3(0.9f, 0, 23.5f), [new Vector3(-1.8f, 0, 27f), new Vector3(-1.8f, 0, 35f)]),
        (new Vector3(-0.9f, 0, 38.5f), [new Vector3(1.8f, 0, 42f), new Vector3(1.8f, 0, 50f)]),
    ];

    private int _block;
    private int _waypoint;

    protected override void Play()
    {
        if (_block < 3) DrillBlock();
        else Park();
    }

    private bool Drilled(int i) => i switch { 0 => Driller.first, 1 => Driller.second, _ => Driller.third };

    private void DrillBlock()
    {
        var (approach, around) = Blocks[_block];
        var stone = Find($"Tasks/DrillerStone{_block + 1}").Transform.Position;
        switch (Stage)
        {
            case 0:
                Doing = $"lining up on block {_block + 1}";
                if (DriveTo(approach, 0.8f, 5f, stop: false)) NextStage($"drilling block {_block + 1}");
                break;
            case 1:
                Hold(DefaultBindings.MachineAction, false);
                DriveTo(new Vector3(approach.X, 0, stone.Z), 0.1f, 1.6f, stop: false);
                if (Drilled(_block)) NextStage("backing off");
                else if (InStage > 12) NextStage("backing off (no contact)");
                break;
            case 2:
                Pedals(InStage < 0.6 ? -1f : -0.8f, 0);
                if (InStage > 1.8) NextStage("going round the block");
                break;
            default:
                if (DriveTo(around[_waypoint], 1.0f, 5f, stop: false))
                {
                    _waypoint++;
                    if (_waypoint >= around.Length)
                    {
                        _waypoint = 0;
                        _block++;
                        GoToStage(0, "next block");
                    }
                }
                break;
        }
    }

    private void Park()
    {
        Doing = "parking";
        var bay = Find("Site/ParkingBay/FinalParking").Transform.Position;
        if (Flat(Vehicle!.Transform.Position, bay) > 5f) DriveTo(new Vector3(0, 0, bay.Z - 4f), 1.2f, 5f, stop: false);
        else DriveTo(bay + new Vector3(0, 0, 1f), 0.3f, 2.5f, stop: false);
    }
}
