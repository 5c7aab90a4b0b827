using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>Level 5: hangs the hook low where the trolley will carry it over a slab, then over a pad on the other side, twice.</summary>
public sealed class TowerCraneDriver : CraneDriver
{
    public override int LevelIndex => 4;

    /// <summary>Hook heights: low enough to catch a slab or enter a pad as the trolley passes, and the carrying height.</summary>
    public const float CatchHeight = 1.3f, DropHeight = 1.6f, CarryHeight = 5f;

    protected override CraneHandler Crane => OnMachine<CraneHandler>();

    protected override void Play()
    {
        var slab = (Find("Tasks/Slab1").ActiveInHierarchy ? Find("Tasks/Slab1") : Find("Tasks/Slab2")).Transform.Position;
        var pad = (Find("Tasks/Pad1").GetComponent<Collider>()!.Enabled ? Find("Tasks/Pad1") : Find("Tasks/Pad2")).Transform.Position;
        switch (Stage)
        {
            case 0: if (HookTo(CarryHeight)) NextStage("slewing over the slabs"); break;
            case 1: if (SlewToward(slab)) NextStage("waiting for the trolley to bring the hook over a slab"); break;
            case 2: if (LowerUntil(() => Loaded, CatchHeight)) NextStage("lifting the slab"); break;
            case 3: if (HookTo(CarryHeight)) NextStage("slewing over the pads"); break;
            case 4: if (SlewToward(pad)) NextStage("waiting for the trolley to bring the slab over a pad"); break;
            case 5: if (LowerUntil(() => !Loaded, DropHeight)) GoToStage(0, "next slab"); break;
        }
    }
}
