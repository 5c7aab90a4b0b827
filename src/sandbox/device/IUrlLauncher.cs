namespace BuildSite.Sandbox.Device;

/// <summary>Hands a checked web address to the desktop.</summary>
public interface IUrlLauncher
{
    /// <summary>True when the desktop took the address.</summary>
    bool Open(Uri address);
}
