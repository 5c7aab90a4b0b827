namespace BuildSite.Game.Machines;

public enum VehicleType
{
    Dumper = 0,
    Crane = 1,
    Mixer = 2,
    ConcreteMixer = 3,
}
