namespace BuildSite.Platform;

/// <summary>The device the game runs on, a world service.</summary>
public interface IDevice
{
    /// <summary>
    /// Opens an http or https address in the browser. Any other address is refused with a logged reason;
    /// the answer says whether the browser was asked.
    /// </summary>
    bool OpenURL(string url);

    /// <summary>
    /// Opens an address that came from remote data (a cross-promoted game's store page, a link in a remote
    /// document): only an http or https address whose host is on the allow-list in the game's settings goes to the
    /// browser; any other is refused with a logged reason. The game's own links use <see cref="OpenURL"/>.
    /// </summary>
    bool OpenRemoteURL(string url);

    /// <summary>Whether <see cref="OpenRemoteURL"/> would open the address, without opening it or logging.</summary>
    bool IsRemoteURLAllowed(string url);

    /// <summary>Ends the app at the end of the frame.</summary>
    void Quit();

    /// <summary>The memory figures; throws when the device can't tell.</summary>
    DeviceMemoryInfo GetMemoryInfo();

    /// <summary>
    /// How the app with this package name would be launched, or null when it is not installed. Throws on a
    /// malformed name or a failed lookup.
    /// </summary>
    string? GetLaunchIntentForPackage(string packageName);
}
