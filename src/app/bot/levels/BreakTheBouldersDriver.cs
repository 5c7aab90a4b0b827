using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Level 2: stops in front of each boulder, lowers the breaker into it, spins until it breaks, and moves on.</summary>
public sealed class BreakTheBouldersDriver : LevelDriver
{
    public override int LevelIndex => 1;

    /// <summary>How far from a boulder's centre the breaker stops.</summary>
    public const float StandOff = 4.3f;

    private Vector3 _stand;

    protected override void Play()
    {
        var boulder = NextBoulder();
        if (boulder is null)
        {
            Doing = "all boulders broken";
            Stop();
            return;
        }
        var stone = boulder.GetComponent<StoneDriller>()!;
        var centre = boulder.Transform.Position;
        switch (Stage)
        {
            case 0:
                var from = Vehicle!.Transform.Position;
                var dir = centre - from;
                dir.Y = 0;
                _stand = centre - Vector3.Normalize(dir) * StandOff;
                NextStage($"driving to {boulder.Name}");
                break;
            case 1:
                if (DriveTo(_stand, 0.6f, 4.5f)) NextStage("lowering the breaker");
                break;
            case 2:
                Push(DefaultBindings.MachineLift, -1);
                if (stone.UI_SpinnerBtn is { ActiveSelf: true }) NextStage("breaking");
                else if (InStage > 2.5) NextStage("creeping closer");
                break;
            case 3:
                if (stone.UI_SpinnerBtn is { ActiveSelf: true }) { Pedals(0, 0); GoToStage(4, "breaking"); break; }
                Push(DefaultBindings.MachineLift, -1);
                Pedals(Vehicle!.ForwardSpeed < 0.8f ? 0.35f : 0f, 0);
                if (InStage > 6) GoToStage(5, "giving up on this approach");
                break;
            case 4:
                Hold(DefaultBindings.MachineAction, false);
                if (!boulder.ActiveInHierarchy) GoToStage(5, "raising the breaker");
                break;
            default:
                Push(DefaultBindings.MachineLift, 1);
                Pedals(-0.6f, 0);
                if (InStage > 1.5) GoToStage(0, "next boulder");
                break;
        }
    }

    private SceneObject? _current;

    /// <summary>The boulder being worked on (kept until the driver has backed off it), else the first still standing.</summary>
    private SceneObject? NextBoulder()
    {
        if (Stage != 0 && _current is not null) return _current;
        _current = null;
        for (var i = 1; i <= 3 && _current is null; i++)
        {
            var b = Find($"Tasks/Boulder{i}");
            if (b.ActiveInHierarchy) _current = b;
        }
        return _current;
    }
}
