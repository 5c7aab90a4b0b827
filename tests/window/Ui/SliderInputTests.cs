using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class SliderInputTests
{
    private static (UiFixture Ui, Slider Slider, List<float> Heard) Setup()
    {
        var ui = new UiFixture();
        var o = ui.Element(ui.Canvas(), "Volume", new(100, 100), new(400, 40));
        var slider = o.AddComponent<Slider>();
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        ui.Frame();
        return (ui, slider, heard);
    }

    [Fact]
    public void A_drag_notifies_the_listener_once_per_change()
    {
        var (ui, slider, heard) = Setup();
        var r = slider.ScreenRect;

        ui.Input.MovePointer(r.X + r.Width * 0.25f, r.Center.Y);
        ui.Input.PointerDown();
        ui.Frame();
        ui.Frame(5); // held still
        ui.Input.MovePointer(r.X + r.Width * 0.5f, r.Center.Y);
        ui.Frame();
        ui.Input.MovePointer(r.X + r.Width * 0.5f, r.Center.Y + 30); // off the track, same place along it
        ui.Frame();
        ui.Input.MovePointer(r.X + r.Width * 2f, r.Center.Y); // past the end
        ui.Frame();
        ui.Input.PointerUp();
        ui.Frame();

        Assert.Equal([0.25f, 0.5f, 1f], heard);
        Assert.Equal(1f, slider.value);
    }

    [Fact]
    public void A_lever_springs_back_when_let_go_through_its_pointer_up_list()
    {
        var (ui, slider, heard) = Setup();
        var journal = new List<string>();
        slider.onPointerDown.AddListener(() => journal.Add($"down at {slider.value}"));
        slider.onPointerUp.AddListener(() =>
        {
            journal.Add("up");
            slider.value = 0f;   // the spring
        });
        var r = slider.ScreenRect;

        ui.Input.MovePointer(r.X + r.Width * 0.5f, r.Center.Y);
        ui.Input.PointerDown();
        ui.Frame();
        ui.Input.MovePointer(r.X + r.Width * 0.75f, r.Center.Y);
        ui.Frame();
        ui.Input.MovePointer(r.X + r.Width * 3f, r.Y - 200); // let go far off the slider
        ui.Input.PointerUp();
        ui.Frame();

        Assert.Equal(["down at 0.5", "up"], journal);
        Assert.Equal([0.5f, 0.75f, 0f], heard);
        Assert.Equal(0f, slider.value);
    }

    [Fact]
    public void A_held_slider_switched_off_still_hears_its_pointer_up()
    {
        var (ui, slider, _) = Setup();
        var ups = 0;
        slider.onPointerUp.AddListener(() => ups++);
        var r = slider.ScreenRect;
        ui.Input.MovePointer(r.Center.X, r.Center.Y);
        ui.Input.PointerDown();
        ui.Frame();

        slider.interactable = false;
        ui.Frame();

        Assert.Equal(1, ups);
    }

    [Fact]
    public void Setting_the_value_from_code_notifies_only_real_changes()
    {
        var (_, slider, heard) = Setup();

        slider.value = 0.3f;
        slider.value = 0.3f;
        slider.value = 7f;       // clamped to 1
        slider.value = 1f;       // no change
        slider.value = float.NaN; // ignored
        slider.SetValueWithoutNotify(0.1f);

        Assert.Equal([0.3f, 1f], heard);
        Assert.Equal(0.1f, slider.value);
    }

    [Theory]
    [InlineData(false, 50f)]
    [InlineData(true, 50f)]
    public void The_limits_may_be_set_in_any_order(bool limitsFirst, float expected)
    {
        var ui = new UiFixture();
        var slider = ui.World.CreateObject("S").AddComponent<Slider>();
        if (limitsFirst) { slider.minValue = 10; slider.maxValue = 100; slider.value = 50; }
        else { slider.value = 50; slider.minValue = 10; slider.maxValue = 100; }
        Assert.Equal(expected, slider.value);
    }

    [Fact]
    public void Whole_numbers_round_and_step_by_one_with_the_arrow_keys()
    {
        var (ui, slider, heard) = Setup();
        slider.maxValue = 5;
        slider.wholeNumbers = true;
        slider.value = 2.6f;
        Assert.Equal(3f, slider.value);

        ui.Ui.Focus(slider);
        ui.Tap(Key.Right);
        ui.Tap(Key.Right);
        ui.Tap(Key.Right); // already at 5
        Assert.Equal(5f, slider.value);
        Assert.Equal([3f, 4f, 5f], heard);
    }
}
