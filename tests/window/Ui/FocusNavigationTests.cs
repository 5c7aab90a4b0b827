using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class FocusNavigationTests
{
    // A 2×2 grid: A B / C D, and a disabled E at the end.
    private static (UiFixture Ui, Button[] Grid) Grid()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var a = ui.Button(canvas, "A", 100, 100);
        var b = ui.Button(canvas, "B", 400, 100);
        var c = ui.Button(canvas, "C", 100, 300);
        var d = ui.Button(canvas, "D", 400, 300);
        var e = ui.Button(canvas, "E", 700, 300);
        e.interactable = false;
        ui.Frame();
        return (ui, [a, b, c, d, e]);
    }

    [Fact]
    public void Tab_walks_the_buttons_in_order_skipping_disabled_ones_and_wraps()
    {
        var (ui, g) = Grid();
        var seen = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            ui.Tap(Key.Tab);
            seen.Add(ui.Ui.Focused!.Name);
        }
        Assert.Equal(["A", "B", "C", "D", "A"], seen);

        // Stepping back from A wraps to the end and passes over disabled E, landing on D.
        ui.Input.Press(Key.LeftShift);
        ui.Tap(Key.Tab);
        ui.Input.Release(Key.LeftShift);
        Assert.Same(g[3], ui.Ui.Focused);
    }

    [Theory]
    [InlineData(Key.Right, "B")]
    [InlineData(Key.Down, "C")]
    [InlineData(Key.Left, "A")] // nothing to the left: stays
    public void Arrows_move_focus_to_the_neighbour_in_that_direction(Key key, string expected)
    {
        var (ui, g) = Grid();
        ui.Ui.Focus(g[0]);
        ui.Tap(key);
        Assert.Equal(expected, ui.Ui.Focused!.Name);
    }

    [Fact]
    public void The_dpad_moves_and_the_confirm_button_presses()
    {
        var (ui, g) = Grid();
        var clicks = new List<string>();
        foreach (var b in g) b.onClick.AddListener(() => clicks.Add(b.Name));

        ui.Input.SetButton(GamepadButton.DpadDown, true); ui.Frame(); ui.Input.SetButton(GamepadButton.DpadDown, false); ui.Frame();
        Assert.Same(g[0], ui.Ui.Focused); // the first press only gives focus
        // With A already focused, this press moves down one row to C.
        ui.Input.SetButton(GamepadButton.DpadDown, true); ui.Frame(); ui.Input.SetButton(GamepadButton.DpadDown, false); ui.Frame();
        ui.Input.SetButton(GamepadButton.South, true); ui.Frame(); ui.Input.SetButton(GamepadButton.South, false); ui.Frame();
        // Enter activates the same focused button as South did, hence "C" twice.
        ui.Tap(Key.Enter);

        Assert.Equal(["C", "C"], clicks);
        Assert.Equal(SelectableState.Highlighted, g[2].State);
    }

    [Fact]
    public void Using_the_pointer_drops_keyboard_focus_and_a_canvas_can_opt_out()
    {
        var (ui, g) = Grid();
        ui.Tap(Key.Tab);
        Assert.NotNull(ui.Ui.Focused);
        ui.Input.Click(5, 5);
        ui.Frame(2);
        Assert.Null(ui.Ui.Focused);

        g[0].Canvas!.keyboardNavigation = false;
        ui.Tap(Key.Tab);
        ui.Tap(Key.Down);
        Assert.Null(ui.Ui.Focused);
    }
    /// <summary>
    /// With the pointer in use and nothing focused, the first Enter (the pad's A) only shows the focus, on a screen and
    /// on a modal with a choice; a modal with one control alone (a full-screen ad's Close) is worked at once.
    /// </summary>
    [Theory]
    [InlineData(0, false, 2)]     // a screen of one button: shown first, the second press works it
    [InlineData(1, false, 1)]     // a modal with one button alone: the first press works it
    [InlineData(2, false, 2)]     // a modal with a choice: shown first
    [InlineData(1, true, 1)]
    [InlineData(2, true, 2)]
    public void The_first_press_with_the_pointer_in_use_shows_the_focus_unless_a_modal_has_one_control_alone(int modalButtons, bool pad, int pressesToClick)
    {
        var ui = new UiFixture();
        var screen = ui.Button(ui.Canvas(), "Play", 100, 100);
        var clicks = 0;
        screen.onClick.AddListener(() => clicks++);
        if (modalButtons > 0)
        {
            var modal = ui.Canvas("Modal", sortOrder: 10, blocksInput: true);
            for (var i = 0; i < modalButtons; i++) ui.Button(modal, "Modal" + i, 600 + 300 * i, 500).onClick.AddListener(() => clicks++);
        }
        ui.Frame();
        ui.Input.Click(1800, 1000); // the pointer takes over: nothing has the focus
        ui.Frame(2);
        Assert.Null(ui.Ui.Focused);

        var presses = 0;
        while (clicks == 0 && presses < 3)
        {
            presses++;
            if (pad)
            {
                ui.Input.SetButton(GamepadButton.South, true); ui.Frame();
                ui.Input.SetButton(GamepadButton.South, false); ui.Frame();
            }
            else ui.Tap(Key.Enter);
        }
        Assert.Equal(1, clicks);
        Assert.Equal(pressesToClick, presses);
    }

    /// <summary>Shows its object when Enter goes down, in the frame's update, as a game action that brings up an ad would.</summary>
    private sealed class ShowOnEnter : Component
    {
        public SceneObject? target;

        protected internal override void OnFrame()
        {
            if (World.Input.GetKeyDown(Key.Enter)) target!.SetActive(true);
        }
    }

    [Fact]
    public void A_modal_with_one_control_brought_up_by_the_press_itself_waits_for_the_next()
    {
        var ui = new UiFixture();
        var modal = ui.Canvas("Modal", sortOrder: 10, blocksInput: true);
        var close = ui.Button(modal, "Close", 600, 500);
        var clicks = 0;
        close.onClick.AddListener(() => clicks++);
        modal.Object.SetActive(false);
        ui.World.CreateObject("Game").AddComponent<ShowOnEnter>().target = modal.Object;
        ui.Frame();

        ui.Tap(Key.Enter); // the press that brought the modal up is not also its first press
        Assert.True(close.IsActiveAndEnabled);
        Assert.Equal(0, clicks);
        ui.Tap(Key.Enter);
        Assert.Equal(1, clicks);
    }
}
