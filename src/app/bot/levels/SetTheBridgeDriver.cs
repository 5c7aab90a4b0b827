using BuildSite.Game.Machines;

namespace BuildSite.App.Bot;

/// <summary>Level 4: lifts the bridge section from beside the road and lowers it into the gap.</summary>
public sealed class SetTheBridgeDriver : CraneDriver
{
    public override int LevelIndex => 3;

    protected override CraneHandler Crane => OnMachine<CraneHandler>();

    protected override void Play()
    {
        var section = Find("Tasks/BridgeSection").Transform.Position;
        var gap = Find("Tasks/BridgeGap").Transform.Position;
        switch (Stage)
        {
            case 0: if (HookTo(100f)) NextStage("slewing to the bridge section"); break;
            case 1: if (SlewToward(section)) NextStage("reaching for the section"); break;
            case 2: if (ReachTo(section)) NextStage("lowering onto the section"); break;
            case 3: if (LowerUntil(() => Loaded, section.Y + 0.6f)) NextStage("lifting the section"); break;
            case 4: if (HookTo(100f)) NextStage("slewing over the gap"); break;
            case 5: if (SlewToward(gap)) NextStage("reaching over the gap"); break;
            case 6: if (ReachTo(gap)) NextStage("lowering into the gap"); break;
            case 7: LowerUntil(() => !Loaded, gap.Y + 0.5f); break;
        }
    }
}
