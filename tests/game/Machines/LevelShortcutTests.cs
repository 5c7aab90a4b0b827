using System.Numerics;
using BuildSite.App.Bot;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Machines;

/// <summary>
/// Each level tried the lazy way, through the keys and pad only: the place where the task ends is reached without
/// doing the task (the bay without drilling, the truck without digging, the form without pouring...). None of them
/// may complete the level.
/// </summary>
public sealed class LevelShortcutTests
{
    [Theory]
    [MemberData(nameof(GameplayRun.AllLevels), MemberType = typeof(GameplayRun))]
    public void A_level_is_not_completed_without_its_task(int level)
    {
        var driver = For(level);
        var shortcut = (IShortcut)driver;
        using var run = new GameplayRun(level, driver);
        run.Play(shortcut.Seconds);

        Assert.True(shortcut.Reached, $"level {level}: the shortcut never got there in {run.PlayedSeconds:0.0} s ({run.Outcome}); it was {driver.Doing}, the machine at {MachineAt(run)}");
        Assert.True(run.Outcome != LevelOutcome.Completed,
            $"level {level} was completed by {driver.Doing} after {run.PlayedSeconds:0.0} s");
    }

    private static Vector3 MachineAt(GameplayRun run) => Level_Manager.Instance?.ActiveLevel?.PlayerVehicle?.Transform.Position ?? default;

    private static LevelDriver For(int level) => level switch
    {
        0 => new ParkWithoutDrilling(),
        1 => new RamTheBouldersWithoutSpinning(),
        2 => new EmptyHookOntoThePad(),
        3 => new EmptyHookIntoTheGap(),
        4 => new EmptyHookOverThePads(),
        5 => new DumpWithoutDigging(),
        6 => new ChuteOverTheFormWithoutPouring(),
        _ => new StraightToTheLastMarker(),
    };

    /// <summary>A lazy player: goes where the task ends and waits there, never doing the task itself.</summary>
    private interface IShortcut
    {
        /// <summary>Game seconds of trying.</summary>
        double Seconds { get; }

        /// <summary>The place where the task ends was reached.</summary>
        bool Reached { get; }
    }

    private abstract class Shortcut : LevelDriver, IShortcut
    {
        public double Seconds => 45;
        public bool Reached { get; protected set; }

        private int _waypoint;

        /// <summary>Drives through <paramref name="points"/> in turn; true once at the last.</summary>
        protected bool Route(params Vector3[] points)
        {
            while (_waypoint < points.Length)
            {
                var last = _waypoint == points.Length - 1;
                if (!DriveTo(points[_waypoint], last ? 0.6f : 2.5f, 3f, stop: last)) return false;
                _waypoint++;
            }
            return true;
        }

        protected Vector3 At(string path) => Find(path).Transform.Position;
    }

    private abstract class CraneShortcut : CraneDriver, IShortcut
    {
        public double Seconds => 70;
        public bool Reached { get; protected set; }

        protected override CraneHandler Crane => OnMachine<CraneHandler>();

        protected Vector3 At(string path) => Find(path).Transform.Position;
    }

    /// <summary>Level 0: past the three ice blocks, drill never spun, into the final bay.</summary>
    private sealed class ParkWithoutDrilling : Shortcut
    {
        public override int LevelIndex => 0;

        protected override void Play()
        {
            Doing = "weaving past the ice blocks into the bay";
            var bay = At("Site/ParkingBay/FinalParking");
            Route(new Vector3(2.4f, 0, 10), new Vector3(2.4f, 0, 20), new Vector3(-2.4f, 0, 26), new Vector3(-2.4f, 0, 35),
                new Vector3(2.4f, 0, 40), new Vector3(2.4f, 0, 50), new Vector3(0, 0, 54), bay + new Vector3(0, 0, 0.5f));
            if (Flat(Vehicle!.Transform.Position, bay) < 4.5f) Reached = true;
        }
    }

    /// <summary>Level 1: the breaker lowered into every boulder, its tool never spun.</summary>
    private sealed class RamTheBouldersWithoutSpinning : Shortcut
    {
        public override int LevelIndex => 1;
        private int _boulder = 1;
        private readonly HashSet<int> _touched = new();

        protected override void Play()
        {
            if (_boulder > 3)
            {
                Reached = _touched.Count == 3;
                Doing = "waiting after touching every boulder";
                Stop();
                return;
            }
            var boulder = Find($"Tasks/Boulder{_boulder}");
            var stone = boulder.GetComponent<StoneDriller>()!;
            Doing = $"pushing the still tool into boulder {_boulder}";
            Push(DefaultBindings.MachineLift, -1);
            if (stone.UI_SpinnerBtn is { ActiveSelf: true }) _touched.Add(_boulder);
            var centre = boulder.Transform.Position;
            if (_touched.Contains(_boulder) && InStage > 3)
            {
                _boulder++;
                GoToStage(0, "next boulder");
                return;
            }
            if (!_touched.Contains(_boulder)) DriveTo(centre, BreakTheBouldersDriver.StandOff - 0.8f, 2f);
            else Stop();
            if (InStage > 25) { _boulder++; GoToStage(0, "next boulder"); }
        }
    }

    /// <summary>Level 2: parked, the empty hook lowered onto the green pad (the pallet left where it is).</summary>
    private sealed class EmptyHookOntoThePad : CraneShortcut
    {
        public override int LevelIndex => 2;

        protected override void Play()
        {
            var pad = At("Tasks/DropPad");
            switch (Stage)
            {
                case 0:
                    Doing = "driving into the parking bay";
                    DriveTo(At("Site/ParkingBay/Parking"), 0.2f, 4f, stop: false);
                    if (OnMachine<Rigidbody>().isKinematic) NextStage("raising the hook");
                    break;
                case 1: if (HookTo(100f)) NextStage("slewing over the pad"); break;
                case 2: if (SlewToward(pad)) NextStage("reaching over the pad"); break;
                case 3: if (ReachTo(pad)) NextStage("lowering the empty hook onto the pad"); break;
                default:
                    HookTo(pad.Y + 0.5f);
                    if (Flat(HookAt, pad) < 2f && HookAt.Y < pad.Y + 1.5f) Reached = true;
                    break;
            }
        }
    }

    /// <summary>Level 3: the empty hook lowered into the gap.</summary>
    private sealed class EmptyHookIntoTheGap : CraneShortcut
    {
        public override int LevelIndex => 3;

        protected override void Play()
        {
            var gap = At("Tasks/BridgeGap");
            switch (Stage)
            {
                case 0: if (HookTo(100f)) NextStage("slewing over the gap"); break;
                case 1: if (SlewToward(gap)) NextStage("reaching over the gap"); break;
                case 2: if (ReachTo(gap)) NextStage("lowering the empty hook into the gap"); break;
                default:
                    HookTo(gap.Y - 1f);
                    if (Flat(HookAt, gap) < 3f && HookAt.Y < gap.Y + 1f) Reached = true;
                    break;
            }
        }
    }

    /// <summary>Level 4: the empty hook hung low over the pads while the trolley runs.</summary>
    private sealed class EmptyHookOverThePads : CraneShortcut
    {
        public override int LevelIndex => 4;
        private bool _overOne, _overTwo;

        protected override void Play()
        {
            Doing = "hanging the empty hook low over the pads";
            var pad1 = At("Tasks/Pad1");
            var pad2 = At("Tasks/Pad2");
            switch (Stage)
            {
                case 0: if (SlewToward(pad1)) NextStage("lowering the empty hook over the pads"); break;
                default:
                    HookTo(TowerCraneDriver.DropHeight);
                    if (HookAt.Y < TowerCraneDriver.DropHeight + 1f)
                    {
                        _overOne |= Flat(HookAt, pad1) < 1.5f;
                        _overTwo |= Flat(HookAt, pad2) < 1.5f;
                    }
                    Reached = _overOne && _overTwo;
                    break;
            }
        }
    }

    /// <summary>Level 5: the empty bucket swung to the truck and held there, the trench never dug.</summary>
    private sealed class DumpWithoutDigging : CraneShortcut
    {
        public override int LevelIndex => 5;

        protected override void Play()
        {
            var truck = Find("Site/Truck").Transform.Position + new Vector3(0, 0, -1f);
            var bucket = Machine.FindChild("Upper/Boom/Stick/Bucket/BucketZone")!.Transform.Position;
            var pivot = Crane.BodytargetObject!.Transform;
            switch (Stage)
            {
                case 0:
                    Doing = "driving beside the truck";
                    if (DriveTo(DigTheTrenchDriver.DigStand, 0.4f, 3.5f)) NextStage("raising the boom");
                    break;
                case 1:
                    Stop();
                    if (Angles.Signed(Crane.BooomBaseArmtargetObject!.Transform.LocalEulerAngles.X) <= -24f) NextStage("swinging to the truck");
                    else Push(DefaultBindings.MachineLift, 1);
                    break;
                case 2:
                    var error = SignedAngle(pivot.Forward, truck - pivot.Position);
                    if (MathF.Abs(error) <= 2f) NextStage("holding the empty bucket over the truck");
                    else Push(DefaultBindings.MachineRotate, error > 0 ? 1 : -1);
                    break;
                default:
                    Push(DefaultBindings.MachineLift, InStage < 1.2 ? -1 : 0);
                    if (Flat(bucket, truck) < 2.5f) Reached = true;
                    break;
            }
        }
    }

    /// <summary>Level 6: the mixer at the form with the chute out over it, the drum never poured.</summary>
    private sealed class ChuteOverTheFormWithoutPouring : Shortcut
    {
        public override int LevelIndex => 6;

        protected override void Play()
        {
            var zone = At("Tasks/PourZone");
            var chute = OnMachine<RotateObject>("ChuteMount/ChuteArm");
            switch (Stage)
            {
                case 0:
                    Doing = "driving to the form";
                    if (DriveTo(zone - new Vector3(0, 0, PourTheConcreteDriver.ChuteReach), 0.4f, 6f)) NextStage("swinging the chute out");
                    break;
                case 1:
                    Stop();
                    Push(DefaultBindings.MachineLift, -1);
                    if (InStage > 0.3 && !chute.rotatingToTarget) NextStage("waiting with the chute over the form");
                    break;
                default:
                    Stop();
                    Reached = true;
                    break;
            }
        }
    }

    /// <summary>Level 7: over the first marker, then straight for the last one, the others left standing.</summary>
    private sealed class StraightToTheLastMarker : Shortcut
    {
        public override int LevelIndex => 7;

        protected override void Play()
        {
            Doing = "cutting straight to the last marker";
            var last = At("Tasks/Marker8");
            Route(At("Tasks/Marker1") + new Vector3(0, 0, 2), new Vector3(12, 0, 20), new Vector3(24, 0, 45), last);
            if (Flat(Vehicle!.Transform.Position, last) < 1.5f) Reached = true;
        }
    }
}
