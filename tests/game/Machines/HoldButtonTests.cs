using System.Numerics;
using BuildSite.App.Bot;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using BuildSite.Tests;

namespace BuildSite.Game.Tests.Machines;

// The rows are shared out in three parts that run side by side (see ITheoryPart).
public sealed class HoldButtonTestsA : HoldButtonTests<PartA>;
public sealed class HoldButtonTestsB : HoldButtonTests<PartB>;
public sealed class HoldButtonTestsC : HoldButtonTests<PartC>;

/// <summary>
/// Every hold button of every machine, pressed as a player presses it (the pointer held on it, or the key its label
/// shows), moves its part the way its label says: up goes up, a slew left turns to the left, out reaches further.
/// </summary>
public abstract class HoldButtonTests<TPart> where TPart : ITheoryPart
{
    public enum Motion { Up, Down, Left, Right, Out, In, Spins, Pours, Forward, Back, SteersLeft, SteersRight }

    /// <summary>A player who closes the objective and then leaves the machine alone.</summary>
    private sealed class Idle(int level) : LevelDriver
    {
        public override int LevelIndex => level;
        protected override void Play() => Doing = "standing still";
    }

    private const string Crane = "Upper/BoomBase/Boom2Mount/Boom2/Tip";
    private const string CraneHook = Crane + "/Hanger/Hook";
    private const string Tower = "Mast/Top/JibMount/Jib/Trolley";

    // level, button, the button held first (the one that moves the other way, off the end of the travel), the part
    // watched, what its move is measured from (slew and reach), and the move the label promises.
    private static readonly (int Level, string Button, string First, string Part, string Pivot, Motion Motion)[] Buttons =
    [
        (0, "ArmUp", "ArmDown", "DrillArm/Bit", "", Motion.Up),
        (0, "ArmDown", "ArmUp", "DrillArm/Bit", "", Motion.Down),
        (0, "Drill", "", "DrillArm/Bit", "", Motion.Spins),
        (1, "BoomUp", "BoomDown", "Boom/Head/Tool", "", Motion.Up),
        (1, "BoomDown", "BoomUp", "Boom/Head/Tool", "", Motion.Down),
        (1, "Spin", "", "Boom/Head/Tool/Bit", "", Motion.Spins),
        (2, "SlewLeft", "SlewRight", Crane, "Upper", Motion.Left),
        (2, "SlewRight", "SlewLeft", Crane, "Upper", Motion.Right),
        (2, "BoomUp", "BoomDown", Crane, "", Motion.Up),
        (2, "BoomDown", "BoomUp", Crane, "", Motion.Down),
        (2, "TeleOut", "TeleIn", Crane, "Upper", Motion.Out),
        (2, "TeleIn", "TeleOut", Crane, "Upper", Motion.In),
        (2, "HookUp", "HookDown", CraneHook, "", Motion.Up),
        (2, "HookDown", "HookUp", CraneHook, "", Motion.Down),
        (3, "SlewLeft", "SlewRight", Crane, "Upper", Motion.Left),
        (3, "SlewRight", "SlewLeft", Crane, "Upper", Motion.Right),
        (3, "BoomUp", "BoomDown", Crane, "", Motion.Up),
        (3, "BoomDown", "BoomUp", Crane, "", Motion.Down),
        (3, "TeleOut", "TeleIn", Crane, "Upper", Motion.Out),
        (3, "TeleIn", "TeleOut", Crane, "Upper", Motion.In),
        (3, "HookUp", "HookDown", CraneHook, "", Motion.Up),
        (3, "HookDown", "HookUp", CraneHook, "", Motion.Down),
        (4, "SlewLeft", "SlewRight", Tower, "Mast/Top", Motion.Left),
        (4, "SlewRight", "SlewLeft", Tower, "Mast/Top", Motion.Right),
        (4, "HookUp", "HookDown", Tower + "/Hook", "", Motion.Up),
        (4, "HookDown", "HookUp", Tower + "/Hook", "", Motion.Down),
        (5, "SlewLeft", "SlewRight", "Upper/Boom/Stick/Bucket", "Upper", Motion.Left),
        (5, "SlewRight", "SlewLeft", "Upper/Boom/Stick/Bucket", "Upper", Motion.Right),
        (5, "BoomUp", "BoomDown", "Upper/Boom/Stick", "", Motion.Up),
        (5, "BoomDown", "BoomUp", "Upper/Boom/Stick", "", Motion.Down),
        (5, "BucketUp", "BucketDown", "Upper/Boom/Stick/Bucket/Teeth", "", Motion.Up),
        (5, "BucketDown", "BucketUp", "Upper/Boom/Stick/Bucket/Teeth", "", Motion.Down),
        (6, "ChuteOut", "ChuteIn", "ChuteMount/ChuteArm/Segment/EndPart", "ChuteMount", Motion.Out),
        (6, "ChuteIn", "ChuteOut", "ChuteMount/ChuteArm/Segment/EndPart", "ChuteMount", Motion.In),
        (6, "Pour", "ChuteOut", "ChuteMount/ChuteArm/Segment/EndPart/Pour", "", Motion.Pours),
        // The pedals, the same for every machine that drives.
        (0, "/VehicleControls/Pedals/Gas", "", "", "", Motion.Forward),
        (0, "/VehicleControls/Pedals/Brake", "", "", "", Motion.Back),
        (0, "/VehicleControls/Pedals/Left", "", "", "", Motion.SteersLeft),
        (0, "/VehicleControls/Pedals/Right", "", "", "", Motion.SteersRight),
        (6, "/VehicleControls/Pedals/Gas", "", "", "", Motion.Forward),
        (6, "/VehicleControls/Pedals/Left", "", "", "", Motion.SteersLeft),
    ];

    public static IEnumerable<ITheoryDataRow> Levels() => TheoryParts.Of<TPart>(AllLevels());

    private static TheoryData<int> AllLevels() => new(Enumerable.Range(0, 8));

    public static IEnumerable<ITheoryDataRow> Presses() => TheoryParts.Of<TPart>(AllPresses());

    private static TheoryData<int, string, bool> AllPresses()
    {
        var data = new TheoryData<int, string, bool>();
        foreach (var b in Buttons)
        {
            data.Add(b.Level, b.Button, false);
            data.Add(b.Level, b.Button, true);
        }
        return data;
    }

    private sealed class Play : IDisposable
    {
        public readonly GameplayRun Run;

        public Play(int level)
        {
            Run = new GameplayRun(level, new Idle(level));
            Run.Play(0.5); // the objective closed, the machine settled
        }

        public SceneObject Button(string name) =>
            (name.StartsWith('/') ? Run.World.Find(name[1..]) : Level_Manager.Instance!.ActiveLevel!.Level_Data!.FindChild("Controls/Panel/" + name))
            ?? throw new InvalidOperationException($"no button {name}");

        public SceneObject Part(string path) =>
            path.Length == 0 ? Machine : Machine.FindChild(path) ?? throw new InvalidOperationException($"the machine has no {path}");

        public SceneObject Machine => Level_Manager.Instance!.ActiveLevel!.PlayerVehicle!;

        /// <summary>
        /// Holds the button for <paramref name="seconds"/>, the pointer on it or the key its label shows, and says whether
        /// <paramref name="seen"/> held at some frame while it was held.
        /// </summary>
        public bool Hold(string name, double seconds, bool byKey, Func<bool>? seen = null)
        {
            var button = Button(name);
            var input = Run.Runner.Input;
            var key = Key.None;
            if (byKey)
            {
                var label = button.GetComponentInChildren<BindingLabel>()!;
                key = Run.World.Bindings.FirstKey(label.action, label.negative) ?? throw new InvalidOperationException($"{name} shows no key");
                Assert.EndsWith("\n" + InputBindings.NameOf(key), button.GetComponentInChildren<Text>()!.text);
                input.Press(key);
            }
            else
            {
                Assert.True(button.ActiveInHierarchy, $"{name} is not on screen");
                input.MovePointer(button.GetComponent<Button>()!.ScreenRect.Center);
                input.PointerDown();
            }
            var saw = false;
            for (var t = 0.0; t < seconds; t += Run.FrameTime)
            {
                Run.Runner.Frame(Run.FrameTime);
                saw |= seen?.Invoke() ?? false;
            }
            if (byKey) input.Release(key);
            else input.PointerUp();
            Run.Runner.RunFrames(3);
            return saw;
        }

        /// <summary>Lets the level's own driver play until <paramref name="until"/> holds, then lets go of every control.</summary>
        public void PlayUntil(Func<bool> until)
        {
            var driver = LevelDrivers.For(Run.Driver.LevelIndex);
            var input = Run.Runner.Input;
            driver.Attach(Run.World, input);
            for (var frame = 0; frame < 60 * 60 && !until(); frame++)
            {
                driver.Update();
                Run.Runner.Frame(Run.FrameTime);
            }
            Assert.True(until(), $"the driver did not get there; it was {driver.Doing}");
            foreach (var k in Enum.GetValues<Key>()) input.Release(k);
            foreach (var a in Enum.GetValues<GamepadAxis>()) input.SetAxis(a, 0);
            Run.Runner.RunFrames(2);
        }

        public void Dispose() => Run.Dispose();
    }

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_hold_button_moves_its_part_the_way_its_label_says(int level, string button, bool byKey)
    {
        var row = Buttons.Single(b => b.Level == level && b.Button == button);
        using var play = new Play(level);
        // A button shown only where it works (the breaker's spin, inside a boulder): played up to there.
        if (!play.Button(button).ActiveSelf) play.PlayUntil(() => play.Button(button).ActiveSelf);
        if (row.First.Length > 0) play.Hold(row.First, 2.5, byKey);
        var part = play.Part(row.Part);
        var pivot = play.Part(row.Pivot);
        var before = part.Transform.Position;
        var pivotBefore = pivot.Transform.Position;
        var spin = part.Transform.LocalRotation;
        bool Spun()
        {
            var turned = RotateObject.AngleBetween(spin, part.Transform.LocalRotation) > 1f;
            spin = part.Transform.LocalRotation;
            return turned;
        }
        var vehicle = play.Machine.GetComponent<PlayerVehicle>()!;
        var saw = play.Hold(button, 1.5, byKey, row.Motion switch
        {
            Motion.Spins => Spun,
            Motion.Pours => () => part.ActiveInHierarchy,
            Motion.Forward => () => vehicle.ForwardSpeed > 0.5f,
            Motion.Back => () => vehicle.ForwardSpeed < -0.3f,
            Motion.SteersLeft => () => vehicle.SteerAngle < -5f,
            Motion.SteersRight => () => vehicle.SteerAngle > 5f,
            _ => null,
        });

        var after = part.Transform.Position;
        var pivotAfter = pivot.Transform.Position;
        var rise = after.Y - before.Y;
        var turn = LevelDriver.SignedAngle(before - pivotBefore, after - pivotAfter);
        var reach = LevelDriver.Flat(after, pivotAfter) - LevelDriver.Flat(before, pivotBefore);
        var moved = $"{button} moved {row.Part} up {rise:0.00} m, right {turn:0.0}°, out {reach:0.00} m";
        switch (row.Motion)
        {
            case Motion.Up: Assert.True(rise > 0.1f, moved); break;
            case Motion.Down: Assert.True(rise < -0.1f, moved); break;
            case Motion.Right: Assert.True(turn > 3f, moved); break;
            case Motion.Left: Assert.True(turn < -3f, moved); break;
            case Motion.Out: Assert.True(reach > 0.1f, moved); break;
            case Motion.In: Assert.True(reach < -0.1f, moved); break;
            case Motion.Spins: Assert.True(saw, $"{button} did not spin {row.Part}"); break;
            case Motion.Pours: Assert.True(saw, $"{button} did not pour"); break;
            default: Assert.True(saw, $"{button} did not make the machine go {row.Motion}"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_hold_button_of_the_level_is_in_the_table(int level)
    {
        using var play = new Play(level);
        var panel = Level_Manager.Instance!.ActiveLevel!.Level_Data!.FindChild("Controls/Panel");
        var shown = panel?.GetComponentsInChildren<Button>(includeInactive: true).Select(b => b.Object.Name).ToList() ?? [];
        Assert.Equal(Buttons.Where(b => b.Level == level && !b.Button.StartsWith('/')).Select(b => b.Button).Order(), shown.Order());
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_button_on_screen_shows_its_key_and_a_new_key_at_once(int level)
    {
        using var play = new Play(level);
        var bindings = play.Run.World.Bindings;
        List<Button> Shown() => play.Run.World.RequireService<UiSystem>().Nodes
            .Select(n => n.Object.GetComponent<Button>())
            .OfType<Button>()
            .Where(b => b.IsActiveAndEnabled && (b.Object.Path.StartsWith("VehicleControls/", StringComparison.Ordinal) || b.Object.Path.Contains("/Controls/Panel/", StringComparison.Ordinal)))
            .ToList();
        void AllShowTheirKeys()
        {
            foreach (var b in Shown())
            {
                var label = b.Object.GetComponentInChildren<BindingLabel>();
                Assert.True(label is not null, $"{b.Object.Path} shows no key");
                var key = BindingLabel.KeyName(bindings, label!.action, label.negative);
                Assert.EndsWith("\n" + key, b.Object.GetComponentInChildren<Text>()!.text);
            }
        }
        Assert.NotEmpty(Shown());
        AllShowTheirKeys();

        // Every action the level's buttons show, given other keys: the buttons follow.
        foreach (var action in Shown().Select(b => b.Object.GetComponentInChildren<BindingLabel>()!.action).Distinct().ToList())
        {
            var b = bindings.GetBinding(action);
            b.keys.Insert(0, Key.F1);
            if (b.negativeKeys.Count > 0) b.negativeKeys.Insert(0, Key.F2);
            bindings.SetBinding(action, b);
            play.Run.Runner.RunFrames(1);
            AllShowTheirKeys();
        }
    }
}
