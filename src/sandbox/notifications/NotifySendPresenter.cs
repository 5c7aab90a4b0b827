using System.ComponentModel;
using System.Diagnostics;

namespace BuildSite.Sandbox.Notifications;

/// <summary>
/// Desktop notifications through notify-send, with the title and text as separate elements of the argument
/// array after "--", so neither is read as an option or by a shell. Falls back to another presenter when
/// notify-send can't run.
/// </summary>
public sealed class NotifySendPresenter : INotificationPresenter
{
    private readonly string _program;
    private readonly INotificationPresenter _fallback;

    public NotifySendPresenter(INotificationPresenter fallback, string program = "notify-send")
    {
        _fallback = fallback;
        _program = program;
    }

    /// <summary>Whether notify-send is on the PATH and there is a session to show it in.</summary>
    public static bool IsAvailable(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        if (string.IsNullOrEmpty(getVariable("DBUS_SESSION_BUS_ADDRESS")) && string.IsNullOrEmpty(getVariable("DISPLAY")) && string.IsNullOrEmpty(getVariable("WAYLAND_DISPLAY")))
            return false;
        var path = getVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(d => File.Exists(Path.Combine(d, "notify-send")));
    }

    public void Show(string title, string text, string channelName)
    {
        var start = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--app-name=BuildSite");
        start.ArgumentList.Add("--category=" + channelName.Replace(' ', '_'));
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title.Length == 0 ? " " : title);
        start.ArgumentList.Add(text);
        try
        {
            using var process = Process.Start(start);
            if (process is null) { _fallback.Show(title, text, channelName); return; }
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        catch (Win32Exception)
        {
            _fallback.Show(title, text, channelName);
        }
    }
}
