using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

public sealed class ButtonInputTests
{
    [Fact]
    public void A_click_over_the_button_fires_its_click_once()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Play", 100, 100);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Click(button);
        Assert.Equal(1, clicks);

        ui.Input.Click(50, 50); // beside it
        ui.Frame(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hold_frames_the_press_with_pointer_down_and_up_and_clicks_on_release()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Gas", 100, 100);
        var log = new List<string>();
        button.onPointerDown.AddListener(() => log.Add("down"));
        button.onPointerUp.AddListener(() => log.Add("up"));
        button.onClick.AddListener(() => log.Add("click"));
        ui.Frame();

        var c = button.ScreenRect.Center;
        ui.Input.MovePointer(c);
        ui.Input.PointerDown();
        ui.Frame(30);
        Assert.True(button.IsHeld);
        Assert.Equal(SelectableState.Pressed, button.State);
        Assert.Equal(["down"], log);

        ui.Input.PointerUp();
        ui.Frame();
        Assert.False(button.IsHeld);
        Assert.Equal(["down", "up", "click"], log);
    }

    [Fact]
    public void Releasing_away_from_the_button_ends_the_hold_without_a_click()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Gas", 100, 100);
        var log = new List<string>();
        button.onPointerUp.AddListener(() => log.Add("up"));
        button.onClick.AddListener(() => log.Add("click"));
        ui.Frame();

        ui.Input.MovePointer(button.ScreenRect.Center);
        ui.Input.PointerDown();
        ui.Frame();
        ui.Input.MovePointer(1500, 900);
        ui.Frame();
        ui.Input.PointerUp();
        ui.Frame();

        Assert.Equal(["up"], log);
    }

    [Fact]
    public void A_button_switched_off_while_held_still_gets_its_pointer_up()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Gas", 100, 100);
        var ups = 0;
        var clicks = 0;
        button.onPointerUp.AddListener(() => ups++);
        button.onClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Input.MovePointer(button.ScreenRect.Center);
        ui.Input.PointerDown();
        ui.Frame();
        button.Object.SetActive(false);
        ui.Frame();
        Assert.Equal(1, ups);
        Assert.False(button.IsHeld);

        ui.Input.PointerUp();
        ui.Frame();
        Assert.Equal(1, ups);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_looks_disabled()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Locked", 100, 100);
        button.interactable = false;
        var events = 0;
        button.onClick.AddListener(() => events++);
        button.onPointerDown.AddListener(() => events++);
        button.Click();
        ui.Frame();

        ui.Click(button);

        Assert.Equal(0, events);
        Assert.Equal(SelectableState.Disabled, button.State);
        Assert.Equal(button.disabledColor, button.GetComponent<Image>()!.DrawColor);

        button.interactable = true;
        ui.Click(button);
        Assert.Equal(2, events); // its pointer down and its click
    }

    [Fact]
    public void A_label_on_a_button_lets_the_click_through_to_the_button()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Play", 100, 100);
        var label = ui.World.CreateObject("Label", button.Transform).AddComponent<Text>();
        label.text = "Play";
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Click(button);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Labels_under_a_disabled_button_draw_faded()
    {
        var ui = new UiFixture();
        var button = ui.Button(ui.Canvas(), "Locked", 100, 100);
        var label = ui.World.CreateObject("Label", button.Transform).AddComponent<Text>();
        button.interactable = false;
        ui.Frame();

        Assert.True(label.Faded);
        Assert.Equal(label.color.A * Graphic.FadedAlpha, label.DrawColor.A, 3);
    }

    [Fact]
    public void The_topmost_of_two_overlapping_buttons_takes_the_click()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = ui.Button(canvas, "Below", 100, 100);
        var above = ui.Button(canvas, "Above", 150, 120);
        var hits = new List<string>();
        below.onClick.AddListener(() => hits.Add("below"));
        above.onClick.AddListener(() => hits.Add("above"));
        ui.Frame();

        ui.Input.Click(260, 170); // inside both
        ui.Frame(2);

        Assert.Equal(["above"], hits);
        Assert.True(ui.Ui.IsPointerOverUi);
    }
}
