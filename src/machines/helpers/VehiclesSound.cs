using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>A named machine sound.</summary>
public class VehiclesSound
{
    public string Name = "";
    public AudioClip? AudioClips;
}
