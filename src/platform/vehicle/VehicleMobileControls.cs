namespace BuildSite.Platform;

/// <summary>
/// The on-screen pedals and steering buttons. Each button's pointer-down and pointer-up event lists call the
/// operations here (<see cref="GasDown"/>, <see cref="GasUp"/>...), which set the active vehicle's on-screen
/// controls. <see cref="controlsRoot"/> is shown only while <see cref="VehicleSettings.MobileControllerEnabled"/>
/// is on and the vehicle the player has can drive, and every control is let go when it goes.
/// </summary>
public class VehicleMobileControls : Component
{
    public SceneObject? controlsRoot;
    /// <summary>Buttons wired here from scene data get their pointer events connected at start.</summary>
    public Button? gasButton;
    public Button? brakeButton;
    public Button? leftButton;
    public Button? rightButton;
    public Button? handbrakeButton;
    /// <summary>Switches the global mobile-controller setting on when the controls start (a level scene does this).</summary>
    public bool switchOnAtStart;

    private bool _gas, _brake, _left, _right, _handbrake;

    public void GasDown() { _gas = true; Push(); }
    public void GasUp() { _gas = false; Push(); }
    public void BrakeDown() { _brake = true; Push(); }
    public void BrakeUp() { _brake = false; Push(); }
    public void LeftDown() { _left = true; Push(); }
    public void LeftUp() { _left = false; Push(); }
    public void RightDown() { _right = true; Push(); }
    public void RightUp() { _right = false; Push(); }
    public void HandbrakeDown() { _handbrake = true; Push(); }
    public void HandbrakeUp() { _handbrake = false; Push(); }

    public void ReleaseAll()
    {
        _gas = _brake = _left = _right = _handbrake = false;
        Push();
    }

    protected internal override void OnCreated()
    {
        if (switchOnAtStart) VehicleSettings.MobileControllerEnabled = true;
        Wire(gasButton, GasDown, GasUp);
        Wire(brakeButton, BrakeDown, BrakeUp);
        Wire(leftButton, LeftDown, LeftUp);
        Wire(rightButton, RightDown, RightUp);
        Wire(handbrakeButton, HandbrakeDown, HandbrakeUp);
    }

    private static void Wire(Button? b, Action down, Action up)
    {
        if (b is null) return;
        b.onPointerDown.AddListener(down);
        b.onPointerUp.AddListener(up);
    }

    protected internal override void OnActivated() => Show();
    protected internal override void OnDeactivated() => ReleaseAll();

    protected internal override void OnFrame() => Show();

    private void Show()
    {
        var on = VehicleSettings.MobileControllerEnabled && ActivePlayerVehicle.Of(World).Current is not { CanDrive: false };
        if (!on && (_gas || _brake || _left || _right || _handbrake)) ReleaseAll();
        if (controlsRoot is not null && controlsRoot.ActiveSelf != on && !ReferenceEquals(controlsRoot, Object)) controlsRoot.SetActive(on);
    }

    private void Push()
    {
        var throttle = (_gas ? 1f : 0f) - (_brake ? 1f : 0f);
        var steer = (_right ? 1f : 0f) - (_left ? 1f : 0f);
        ActivePlayerVehicle.Of(World).MobileInput = new VehicleInput(throttle, steer, _handbrake ? 1f : 0f);
    }
}
