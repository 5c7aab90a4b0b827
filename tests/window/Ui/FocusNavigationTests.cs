/*
 * Checks how focus moves between buttons by Tab, arrow keys and D-pad, and how the pointer or a
 * canvas setting takes it away. Tests start from Grid, which returns the fixture after one frame
 * with nothing focused, so the first navigation press lands on A. Buttons are indexed 0 to 4 in
 * creation order, E being the disabled one.
 */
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
        // This point lies outside the buttons, so the click drops focus without pressing one.
        ui.Input.Click(5, 5);
        ui.Frame(2);
        Assert.Null(ui.Ui.Focused);

        // With the setting off, neither Tab nor an arrow may give focus back.
        g[0].Canvas!.keyboardNavigation = false;
        ui.Tap(Key.Tab);
        ui.Tap(Key.Down);
        Assert.Null(ui.Ui.Focused);
    }
}
