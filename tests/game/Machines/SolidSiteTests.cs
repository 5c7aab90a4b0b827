using System.Numerics;
using BuildSite.App.Bot;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Machines;

/// <summary>What looks solid on a site stops the machines, through the keys and pad only.</summary>
public sealed class SolidSiteTests
{
    /// <summary>Drives full throttle at a point, steering for it all the way.</summary>
    private sealed class Ram(int level, Vector3 at) : LevelDriver
    {
        public override int LevelIndex => level;
        public float LowestX = float.MaxValue, HighestX = float.MinValue, LowestY = float.MaxValue, Farthest;

        protected override void Play()
        {
            Doing = $"driving hard at {at}";
            var v = Vehicle!;
            var angle = SignedAngle(v.Transform.Forward, at - v.Transform.Position);
            Pedals(1f, Math.Clamp(angle / 20f, -1f, 1f));
            LowestX = MathF.Min(LowestX, v.Transform.Position.X);
            HighestX = MathF.Max(HighestX, v.Transform.Position.X);
            LowestY = MathF.Min(LowestY, v.Transform.Position.Y);
            Farthest = MathF.Max(Farthest, Flat(v.Transform.Position, Vector3.Zero));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_drill_truck_does_not_drive_through_the_road_barriers(int side)
    {
        var ram = new Ram(0, new Vector3(side * 12f, 0, 14f));
        using var run = new GameplayRun(0, ram);
        run.Play(8);
        // The barriers' inner faces are 4.35 m from the centre line; the truck is 2.2 m wide.
        if (side < 0) Assert.True(ram.LowestX > -4.35f, $"the truck got to x = {ram.LowestX:0.00}");
        else Assert.True(ram.HighestX < 4.35f, $"the truck got to x = {ram.HighestX:0.00}");
    }

    [Fact]
    public void A_traffic_cone_driven_into_is_knocked_aside()
    {
        var ram = new Ram(0, new Vector3(-2.8f, 0, 13f));
        using var run = new GameplayRun(0, ram);
        var cone = Level_Manager.Instance!.ActiveLevel!.Level_Data!.FindChild("Site/Cone0")!;
        var start = cone.Transform.Position;
        run.Play(6);
        Assert.True(Vector3.Distance(start, cone.Transform.Position) > 0.5f, $"the cone stayed at {cone.Transform.Position}");
    }

    [Fact]
    public void The_fields_round_a_site_are_ground_to_drive_on()
    {
        // The roller's site is 110 m across; it rolls on well past the edge at x = -55.
        var ram = new Ram(7, new Vector3(-150f, 0, 0f));
        using var run = new GameplayRun(7, ram);
        run.Play(30);
        Assert.True(ram.Farthest > 65f, $"the roller only got {ram.Farthest:0.0} m out");
        Assert.True(ram.LowestY > 0.3f, $"the roller sank to y = {ram.LowestY:0.00}");
    }

    /// <summary>Parks the crane, takes the pallet or not, swings the hook over open ground and lowers it as far as it goes.</summary>
    private sealed class LowerToTheGround(bool loaded) : CraneDriver
    {
        public override int LevelIndex => 2;
        public static readonly Vector3 Open = new(-7f, 0, 11f);
        public float Lowest = float.MaxValue;
        public bool Lowered;

        protected override CraneHandler Crane => OnMachine<CraneHandler>();

        protected override void Play()
        {
            var pallet = Find("Tasks/Pallet").Transform.Position;
            switch (Stage)
            {
                case 0:
                    Doing = "driving into the parking bay";
                    DriveTo(Find("Site/ParkingBay/Parking").Transform.Position, 0.2f, 4f, stop: false);
                    if (OnMachine<Rigidbody>().isKinematic) GoToStage(loaded ? 1 : 5, "raising the hook");
                    break;
                case 1: if (HookTo(100f) && SlewToward(pallet)) NextStage("reaching for the pallet"); break;
                case 2: if (ReachTo(pallet)) NextStage("lowering onto the pallet"); break;
                case 3: if (LowerUntil(() => Loaded, pallet.Y + 0.5f)) NextStage("lifting the pallet"); break;
                case 4: if (HookTo(100f)) NextStage("swinging over open ground"); break;
                case 5: if (HookTo(100f) && SlewToward(Open)) NextStage("reaching over open ground"); break;
                case 6: if (ReachTo(Open)) NextStage("lowering as far as the hook goes"); break;
                default:
                    Push(DefaultBindings.MachineHook, -1);
                    Lowest = MathF.Min(Lowest, LowestPiece(Crane.Hook!.Object));
                    Lowered = InStage > 10;
                    break;
            }
        }
    }

    private static float LowestPiece(SceneObject part)
    {
        var lowest = float.MaxValue;
        foreach (var piece in part.GetComponentsInChildren<MeshRenderer>())
        {
            var (min, max) = piece.mesh.Bounds;
            for (var i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                lowest = MathF.Min(lowest, piece.Transform.TransformPoint(corner).Y);
            }
        }
        return lowest;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_crane_hook_and_its_load_rest_on_the_ground(bool loaded)
    {
        var driver = new LowerToTheGround(loaded);
        using var run = new GameplayRun(2, driver);
        run.Play(90);
        Assert.True(driver.Lowered, $"the hook was never lowered; the driver was {driver.Doing}");
        var hook = OnHook(run);
        Assert.Equal(loaded, hook.GetComponent<HookPickable>()!.HookCube!.ActiveSelf);
        Assert.True(driver.Lowest > -0.03f, $"the hook's lowest piece went down to y = {driver.Lowest:0.00}");
        // Resting, not hanging short of the ground.
        Assert.True(LowestPiece(hook) < 0.1f, $"the hook stopped with its lowest piece at y = {LowestPiece(hook):0.00}");
    }

    private static SceneObject OnHook(GameplayRun run) =>
        Level_Manager.Instance!.ActiveLevel!.PlayerVehicle!.GetComponent<CraneHandler>()!.Hook!.Object;
}
