/*
 * Checks how InputBindings turns keys and pad axes into named action values, and how it loads,
 * saves and recovers its file. Each test gets a fresh folder and log sink from the constructor,
 * and Dispose removes both. Run puts the bindings into a world as a system with simulated input,
 * so action values are read after world.Frame; the file tests call Load, SetBinding, Save and
 * Reload without a world.
 */
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class InputBindingsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "buildsite-tests", Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    public InputBindingsTests()
    {
        Directory.CreateDirectory(_folder);
        // Log holds its sinks statically, so Dispose has to take this one out again or it would go
        // on collecting from later tests.
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(_folder, InputBindings.FileName);

    private static (World World, SimulatedInput Input) Run(InputBindings bindings)
    {
        var world = new World();
        var input = new SimulatedInput();
        world.Input.AddSource(input);
        world.AddSystem(bindings);
        return (world, input);
    }

    [Theory]
    [InlineData(Key.W, "Throttle", 1f)]
    [InlineData(Key.Down, "Throttle", -1f)]
    [InlineData(Key.A, "Steer", -1f)]
    [InlineData(Key.Space, "Brake", 1f)]
    [InlineData(Key.E, "MachineRotate", 1f)]
    [InlineData(Key.F, "MachineLift", -1f)]
    [InlineData(Key.Escape, "Pause", 1f)]
    public void Without_a_file_the_default_keys_drive_the_actions(Key key, string action, float value)
    {
        // The folder is new and empty, so Load finds no file; that counts as normal and leaves
        // LoadProblems empty.
        var bindings = InputBindings.Load(FilePath);
        var (world, input) = Run(bindings);
        input.Press(key);
        world.Frame(1f / 60f);
        Assert.Equal(value, bindings.GetAction(action));
        Assert.True(bindings.GetActionHeld(action));
        Assert.True(bindings.GetActionDown(action));
        Assert.Empty(bindings.LoadProblems);
    }

    [Fact]
    public void Pad_sticks_have_a_dead_zone_and_opposite_keys_cancel()
    {
        var bindings = new InputBindings();
        var (world, input) = Run(bindings);
        // 0.1 is inside the dead zone and reads as exactly 0; W (+1) and S (-1) held together sum
        // to 0.
        input.SetAxis(GamepadAxis.LeftX, 0.1f);
        input.Press(Key.W);
        input.Press(Key.S);
        world.Frame(1f / 60f);
        Assert.Equal(0f, bindings.GetAction("Steer"));
        Assert.Equal(0f, bindings.GetAction("Throttle"));

        input.SetAxis(GamepadAxis.LeftX, -1f);
        // Up is negative on the axis but positive for Throttle. The numbers fit a dead zone of
        // 0.15 with the rest rescaled: (0.575 - 0.15) / 0.85 = 0.5.
        input.SetAxis(GamepadAxis.LeftY, -0.575f); // stick half up, past the dead zone
        input.Release(Key.W);
        input.Release(Key.S);
        world.Frame(1f / 60f);
        Assert.Equal(-1f, bindings.GetAction("Steer"));
        Assert.Equal(0.5f, bindings.GetAction("Throttle"), 3);
    }

    [Fact]
    public void Saved_bindings_come_back_and_actions_the_file_lacks_keep_their_defaults()
    {
        var bindings = InputBindings.Load(FilePath);
        bindings.SetBinding("Brake", new ActionBinding(keys: [Key.B], buttons: [GamepadButton.West]));
        bindings.Save();

        var text = File.ReadAllText(FilePath);
        // Renaming the entry leaves the file without "Pause", so that action must fall back to
        // Escape and P while the saved Brake survives.
        File.WriteAllText(FilePath, text.Replace("\"Pause\"", "\"PauseOld\""));
        var again = InputBindings.Load(FilePath);

        Assert.Equal([Key.B], again.GetBinding("Brake").keys);
        Assert.Equal([GamepadButton.West], again.GetBinding("Brake").buttons);
        Assert.Equal([Key.Escape, Key.P], again.GetBinding("Pause").keys);
    }

    [Fact]
    public void A_damaged_file_is_reported_with_its_place_set_aside_and_the_defaults_are_used()
    {
        // The "keys" array is not closed, which makes the JSON invalid as a whole, so even Brake's
        // readable part is not used.
        File.WriteAllText(FilePath, "{ \"version\": 1, \"actions\": { \"Brake\": { \"keys\": [\"B\" } } }");

        var bindings = InputBindings.Load(FilePath);

        Assert.Equal([Key.Space], bindings.GetBinding("Brake").keys);
        var problem = Assert.Single(bindings.LoadProblems, p => p.Contains("damaged"));
        Assert.Contains(FilePath, problem);
        Assert.Contains("line 1", problem);
        Assert.Contains(Directory.GetFiles(_folder), f => f.Contains(".damaged-"));
    }

    [Fact]
    public void An_unreadable_action_keeps_its_default_and_is_written_back_as_it_was()
    {
        File.WriteAllText(FilePath, """
            { "version": 1, "actions": {
                "Brake": { "keys": ["NoSuchKey"] },
                "Steer": { "keys": ["L"], "negativeKeys": ["J"] } } }
            """);

        var bindings = InputBindings.Load(FilePath);
        // Fallback works per action: the unknown key name costs Brake its entry, while Steer from
        // the same file still loads.
        Assert.Equal([Key.Space], bindings.GetBinding("Brake").keys);
        Assert.Equal([Key.L], bindings.GetBinding("Steer").keys);
        Assert.Contains(bindings.LoadProblems, p => p.Contains("\"Brake\"") && p.Contains("NoSuchKey"));

        // Save keeps the entry it could not read, so a user's text is not lost by saving.
        bindings.Save();
        Assert.Contains("NoSuchKey", File.ReadAllText(FilePath));
    }

    [Fact]
    public void An_unknown_action_reads_zero_and_is_logged_once()
    {
        var bindings = new InputBindings();
        Run(bindings).World.Frame(1f / 60f);
        Assert.Equal(0f, bindings.GetAction("Thrtotle"));
        Assert.Equal(0f, bindings.GetAction("Thrtotle"));
        Assert.Single(_log.Lines, l => l.Message.Contains("Thrtotle"));
    }

    [Fact]
    public void Every_change_of_the_bindings_moves_their_version_on_and_reading_them_does_not()
    {
        var bindings = new InputBindings(FilePath);
        var v0 = bindings.Version;
        bindings.Sample();
        bindings.GetBinding(DefaultBindings.MachineHook);
        Assert.Equal(v0, bindings.Version);

        bindings.SetBinding(DefaultBindings.MachineHook, new ActionBinding(keys: [Key.U]));
        var v1 = bindings.Version;
        bindings.ResetToDefaults();
        var v2 = bindings.Version;
        // Save comes first so that Reload has a file to read. Version is compared by order, so a
        // change may raise it by more than one.
        bindings.Save();
        bindings.Reload();

        Assert.True(v0 < v1 && v1 < v2 && v2 < bindings.Version);
    }
}
