using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// For a level whose machine stays put (a tower crane, a crane set up for work): the on-screen pedals and steering
/// are put away while the level is on, and come back when it goes.
/// </summary>
public class NoDriving : Component
{
    // The level manager switches the pedals on at its first frame, which comes before this one.
    protected override void OnFirstFrame() => VehicleSettings.MobileControllerEnabled = false;

    protected override void OnDeactivated() => VehicleSettings.MobileControllerEnabled = true;
}
