using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>A named machine sound.</summary>
public class VehiclesSound
{
    public string Name = "";
    public AudioClip? AudioClips;
}
