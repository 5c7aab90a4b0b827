/*
 * Checks that a canvas or panel with blocksInput cuts off what lies beneath it: clicks, a held
 * press, game actions and keyboard focus. Blocking goes by draw order, not by overlap, so a button
 * is blocked even where nothing is drawn over it. Overlays are switched with SetActive, and a
 * frame is run afterwards for the change to take effect.
 */
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class OverlayTests
{
    [Fact]
    public void A_blocking_canvas_above_takes_every_click_from_the_button_under_it()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Play", 100, 100);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var overlay = ui.Canvas("Ad", sortOrder: 10, blocksInput: true);
        // The ad's own close button sits far from the game's button: the block covers the whole screen anyway.
        var close = ui.Button(overlay, "Close", 1700, 20, 100, 100);
        var closes = 0;
        close.onClick.AddListener(() => closes++);
        ui.Frame();

        ui.Click(button);
        Assert.Equal(0, clicks);
        // A blocked click still counts as over the UI, so game code asking IsPointerOverUi sees
        // true.
        Assert.True(ui.Ui.IsInputBlocked);
        Assert.True(ui.Ui.IsPointerOverUi);

        ui.Click(close);
        Assert.Equal(1, closes);

        overlay.Object.SetActive(false);
        ui.Frame();
        ui.Click(button);
        Assert.Equal(1, clicks);
        Assert.False(ui.Ui.IsInputBlocked);
    }

    [Fact]
    public void A_blocking_panel_blocks_what_is_drawn_before_it_but_not_its_own_buttons()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var menu = ui.Button(canvas, "Menu", 100, 100);
        // The dialog's rectangle starts at 600,300 and Menu sits at 100,100, so Menu is blocked
        // for being drawn earlier, not for being covered.
        var dialog = ui.Element(canvas, "Dialog", new(600, 300), new(600, 400)).AddComponent<Panel>();
        dialog.blocksInput = true;
        var yes = ui.Button(dialog, "Yes", 50, 250);
        var hits = new List<string>();
        menu.onClick.AddListener(() => hits.Add("menu"));
        yes.onClick.AddListener(() => hits.Add("yes"));
        ui.Frame();

        ui.Click(menu);
        ui.Click(yes);

        Assert.Equal(["yes"], hits);
    }

    [Fact]
    public void A_button_held_when_an_overlay_comes_up_is_released()
    {
        var ui = new UiFixture();
        var gas = ui.Button(ui.Canvas(), "Gas", 100, 100);
        var ups = 0;
        gas.onPointerUp.AddListener(() => ups++);
        var overlay = ui.Canvas("Ad", sortOrder: 10, blocksInput: true);
        // Hidden before the first frame, so that the press on Gas can begin unblocked.
        overlay.Object.SetActive(false);
        ui.Frame();

        ui.Input.MovePointer(gas.ScreenRect.Center);
        // No PointerUp follows: the release must come from the overlay alone, and be reported
        // once.
        ui.Input.PointerDown();
        ui.Frame();
        Assert.True(gas.IsHeld);
        overlay.Object.SetActive(true);
        ui.Frame();

        Assert.False(gas.IsHeld);
        Assert.Equal(1, ups);
    }

    [Fact]
    public void Game_controls_read_released_while_an_overlay_is_up()
    {
        var ui = new UiFixture();
        var bindings = new InputBindings();
        ui.World.AddSystem(bindings);
        ui.World.SetService(bindings);
        var overlay = ui.Canvas("Ad", sortOrder: 10, blocksInput: true);
        overlay.Object.SetActive(false);
        // W stays down through the whole test, so Throttle goes 1, 0, 1 purely with the overlay.
        ui.Input.Press(Key.W);
        ui.Frame(2);
        Assert.Equal(1f, bindings.GetAction("Throttle"));

        overlay.Object.SetActive(true);
        ui.Frame(2);
        Assert.Equal(0f, bindings.GetAction("Throttle"));

        overlay.Object.SetActive(false);
        ui.Frame(2);
        Assert.Equal(1f, bindings.GetAction("Throttle"));
    }

    [Fact]
    public void The_keyboard_cannot_reach_buttons_under_an_overlay()
    {
        var ui = new UiFixture();
        var under = ui.Button(ui.Canvas(), "Under", 100, 100);
        var overlay = ui.Canvas("Ad", sortOrder: 10, blocksInput: true);
        var close = ui.Button(overlay, "Close", 1700, 20, 100, 100);
        ui.Frame();

        ui.Tap(Key.Tab);
        // The second Tab has nowhere else to go than Close, which shows that wrapping does not
        // reach Under either.
        ui.Tap(Key.Tab);

        Assert.Same(close, ui.Ui.Focused);
        Assert.False(under.IsFocused);
    }
}
