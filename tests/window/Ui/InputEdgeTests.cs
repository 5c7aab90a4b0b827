/*
 * Checks the down, held and up readings of Input for a key, the pointer and a pad button, which
 * must follow the same timing. A test changes the simulated device first and then runs a frame,
 * since readings change when the world steps. The helper Frame does both the step and the read,
 * returning the three flags as a tuple.
 */
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

/// <summary>Keys, pointer buttons and pad buttons: pressed in the first frame, held while down, released in the frame after.</summary>
public sealed class InputEdgeTests
{
    private readonly World _world = new();
    private readonly SimulatedInput _sim = new();

    public InputEdgeTests() => _world.Input.AddSource(_sim);

    private (bool Down, bool Held, bool Up) Frame(Func<Input, (bool, bool, bool)> read)
    {
        _world.Frame(1f / 60f);
        return read(_world.Input);
    }

    public static TheoryData<string> Devices => new() { "key", "pointer", "pad" };

    [Theory]
    [MemberData(nameof(Devices))]
    public void A_press_is_down_once_held_while_down_and_up_once(string device)
    {
        Action press, release;
        Func<Input, (bool, bool, bool)> read;
        switch (device)
        {
            case "key":
                (press, release) = (() => _sim.Press(Key.Space), () => _sim.Release(Key.Space));
                read = i => (i.GetKeyDown(Key.Space), i.GetKey(Key.Space), i.GetKeyUp(Key.Space));
                break;
            case "pointer":
                (press, release) = (() => _sim.PointerDown(), () => _sim.PointerUp());
                read = i => (i.GetPointerDown(), i.GetPointer(), i.GetPointerUp());
                break;
            // "pad" lands here, as would a name added to Devices without a case of its own.
            default:
                (press, release) = (() => _sim.SetButton(GamepadButton.South, true), () => _sim.SetButton(GamepadButton.South, false));
                read = i => (i.GetButtonDown(GamepadButton.South), i.GetButton(GamepadButton.South), i.GetButtonUp(GamepadButton.South));
                break;
        }

        Assert.Equal((false, false, false), Frame(read));
        press();
        Assert.Equal((true, true, false), Frame(read));
        Assert.Equal((false, true, false), Frame(read));
        Assert.Equal((false, true, false), Frame(read));
        release();
        // Up is set in the first frame in which held is already false, and is gone one frame
        // later.
        Assert.Equal((false, false, true), Frame(read));
        Assert.Equal((false, false, false), Frame(read));
    }

    [Fact]
    public void A_tap_is_one_frame_down_and_the_next_frame_up()
    {
        // Tap schedules its own release: one frame sees the press and the next sees the key up.
        _sim.Tap(Key.Enter);
        _world.Frame(1f / 60f);
        Assert.True(_world.Input.GetKeyDown(Key.Enter) && _world.Input.AnyKeyDown);
        _world.Frame(1f / 60f);
        Assert.True(_world.Input.GetKeyUp(Key.Enter));
        Assert.False(_world.Input.GetKey(Key.Enter) || _world.Input.AnyKeyDown);
    }

    [Fact]
    public void A_key_outside_the_keyboard_reads_as_never_pressed()
    {
        _world.Frame(1f / 60f);
        // Values above and below the key range must give false and not throw an index error.
        Assert.False(_world.Input.GetKey((Key)9999) || _world.Input.GetKeyDown((Key)(-1)) || _world.Input.GetKeyUp((Key)512));
    }
}
