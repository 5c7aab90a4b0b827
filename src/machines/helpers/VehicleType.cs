namespace BuildSite.Game;

public enum VehicleType
{
    Dumper = 0,
    Crane = 1,
    Mixer = 2,
    ConcreteMixer = 3,
}
