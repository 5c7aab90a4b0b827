using System.Text.RegularExpressions;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Device;

/// <summary>
/// The desktop as the device: the browser through a launcher that only ever gets checked http(s) addresses,
/// quitting through the world, memory from the kernel, and installed apps from the settings' list and the
/// desktop entries.
/// </summary>
public sealed partial class SandboxDevice : IDevice
{
    private readonly World _world;
    private readonly IUrlLauncher _launcher;
    private readonly DeviceSettings _settings;
    private readonly DesktopEntries? _entries;
    private readonly string _memInfoPath;

    public SandboxDevice(World world, IUrlLauncher launcher, DeviceSettings settings, DesktopEntries? entries, string memInfoPath = MemInfo.DefaultPath)
    {
        _world = world;
        _launcher = launcher;
        _settings = settings;
        _entries = settings.SearchDesktopEntries ? entries : null;
        _memInfoPath = memInfoPath;
    }

    public IUrlLauncher Launcher => _launcher;

    public bool OpenURL(string url)
    {
        if (!WebAddress.TryParse(url, out var address, out var problem))
        {
            Log.Error($"device: address refused: {problem}");
            return false;
        }
        Log.Info("device: opening " + WebAddress.Shown(address));
        return _launcher.Open(address);
    }

    public bool OpenRemoteURL(string url)
    {
        if (!RemoteAddress(url, out var address, out var problem))
        {
            Log.Error($"device: remote address refused: {problem}");
            return false;
        }
        Log.Info("device: opening the remote address " + WebAddress.Shown(address));
        return _launcher.Open(address);
    }

    public bool IsRemoteURLAllowed(string url) => RemoteAddress(url, out _, out _);

    private bool RemoteAddress(string url, out Uri address, out string problem)
    {
        if (!WebAddress.TryParse(url, out address, out problem)) return false;
        if (!WebAddress.HostIsListed(address, _settings.RemoteUrlHosts))
        {
            problem = $"the host {address.IdnHost} of {WebAddress.Shown(address)} is not on the allow-list of hosts (device.remoteUrlHosts in {ServicesSettings.FileName})";
            return false;
        }
        // A listed host is trusted only the way the studio links to it: over https, on its usual port, and without a
        // user name or password slipped in before the host.
        problem = address.Scheme != Uri.UriSchemeHttps ? $"{WebAddress.Shown(address)} is not an https address; an address from remote data opens only over https"
            : !address.IsDefaultPort ? $"{WebAddress.Shown(address)} names the port {address.Port}; an address from remote data opens only on the usual port"
            : address.UserInfo.Length > 0 ? $"{WebAddress.Shown(address)} carries a user name or password before the host; an address from remote data may not"
            : "";
        return problem.Length == 0;
    }

    public void Quit() => _world.Quit(0);

    public DeviceMemoryInfo GetMemoryInfo() => MemInfo.Read(_memInfoPath);

    public string? GetLaunchIntentForPackage(string packageName)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        if (!PackageNamePattern().IsMatch(packageName))
            throw new ArgumentException($"\"{packageName}\" is not a package name (dot-separated parts of letters, digits and '_', each starting with a letter)");
        if (_settings.InstalledApps.Contains(packageName, StringComparer.Ordinal)) return "settings:" + packageName;
        return _entries?.Find(packageName);
    }

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageNamePattern();
}
