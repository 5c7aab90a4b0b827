namespace BuildSite.Sandbox.Services;

/// <summary>What the device service may do.</summary>
public sealed class DeviceSettings
{
    /// <summary>Really open addresses in the browser; off, they are only logged.</summary>
    public bool OpenUrls { get; set; } = true;
    /// <summary>Package names that count as installed besides the desktop entries found.</summary>
    public List<string> InstalledApps { get; set; } = new();
    /// <summary>Look for desktop entries under the XDG data folders.</summary>
    public bool SearchDesktopEntries { get; set; } = true;
    /// <summary>
    /// The hosts an address from remote data (a store page of a cross-promoted game, a link in a remote document)
    /// may point at; "*.example.com" lets every host under example.com through. Any other such address is refused.
    /// </summary>
    public List<string> RemoteUrlHosts { get; set; } = new() { "play.google.com", "buildsite-studio.github.io" };
}
