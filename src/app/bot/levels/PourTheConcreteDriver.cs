using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Level 7: drives to the form, swings the chute out over it and pours until the zone is full.</summary>
public sealed class PourTheConcreteDriver : LevelDriver
{
    public override int LevelIndex => 6;

    /// <summary>How far short of the pour zone's centre the mixer stops: the chute reaches that far ahead.</summary>
    public const float ChuteReach = 6.6f;

    protected override void Play()
    {
        var zone = Find("Tasks/PourZone").Transform.Position;
        var chute = OnMachine<RotateObject>("ChuteMount/ChuteArm");
        switch (Stage)
        {
            case 0:
                Doing = "driving to the form";
                if (DriveTo(zone - new Vector3(0, 0, ChuteReach), 0.4f, 6f)) NextStage("swinging the chute out");
                break;
            case 1:
                Stop();
                Push(DefaultBindings.MachineLift, -1);
                if (InStage > 0.3 && !chute.rotatingToTarget) NextStage("pouring");
                break;
            default:
                Stop();
                Hold(DefaultBindings.MachineAction, false);
                break;
        }
    }
}
