using BuildSite.Platform;

namespace BuildSite.Sandbox.Device;

/// <summary>Says in the log which address would open, and keeps them: headless runs and tests open no browser.</summary>
public sealed class LoggingUrlLauncher : IUrlLauncher
{
    private readonly List<Uri> _opened = new();

    public IReadOnlyList<Uri> Opened => _opened;

    public bool Open(Uri address)
    {
        _opened.Add(address);
        Log.Info("device: would open " + WebAddress.Shown(address) + " in the browser");
        return true;
    }
}
