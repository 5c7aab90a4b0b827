using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>Marks a vehicle's kind in the level; nothing reads it.</summary>
public class VehicleController : Component
{
    public VehicleType ref_VehicleType;
}
