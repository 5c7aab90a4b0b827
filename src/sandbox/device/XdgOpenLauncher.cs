using System.ComponentModel;
using System.Diagnostics;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Device;

/// <summary>
/// Opens addresses with xdg-open. The address is the one element of the argument array (no shell, so nothing
/// in it is interpreted), and it always starts with "http", so it can't be taken for an option.
/// </summary>
public sealed class XdgOpenLauncher : IUrlLauncher
{
    private readonly string _program;

    public XdgOpenLauncher(string program = "xdg-open") => _program = program;

    public bool Open(Uri address)
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(address.AbsoluteUri);
        try
        {
            using var process = Process.Start(start);
            if (process is null) return false;
            // Don't wait: xdg-open may stay until the browser exits. Drain its output so it never blocks on a full pipe.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return true;
        }
        catch (Win32Exception e)
        {
            Log.Warning($"device: the browser can't be opened: {_program} is not available ({e.Message})");
            return false;
        }
    }
}
