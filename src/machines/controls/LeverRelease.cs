using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Fires <see cref="released"/> when the player lets go of a lever slider, so a spring-back lever can return.</summary>
public class LeverRelease : Component
{
    public Slider? slider;
    public EventList released = new();

    private bool _wasPressed;

    protected override void OnFirstFrame() => slider ??= GetComponent<Slider>();

    protected override void OnLateFrame()
    {
        if (slider is null) return;
        var pressed = slider.IsPressed;
        if (_wasPressed && !pressed) released.Invoke();
        _wasPressed = pressed;
    }
}
