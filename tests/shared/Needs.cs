using System.Diagnostics;
using BuildSite.Engine.Window;

namespace BuildSite.Tests;

/// <summary>
/// What a test needs from the machine: without it the test is reported as skipped (never as passed), so a run on a
/// machine without a display or a sound server can't be taken for a full one.
/// </summary>
public static class Needs
{
    public static bool HasDisplay => WindowHost.HasDisplay();

    /// <summary>Skips the calling test when there is no display to open a window on.</summary>
    public static void Display() =>
        Assert.SkipUnless(HasDisplay, "no display: DISPLAY and WAYLAND_DISPLAY are unset, so the window can't be opened (CI runs this under Xvfb)");

    /// <summary>Skips the calling test when a display is set: it checks the path taken without one.</summary>
    public static void NoDisplay() => Assert.SkipWhen(HasDisplay, "a display is set; this checks the path without one");

    /// <summary>Skips the calling test unless a PulseAudio server answers and its recorder is installed.</summary>
    public static void SoundServer()
    {
        Assert.SkipUnless(OnPath("parecord") && OnPath("pactl"), "parecord/pactl are not installed (apt package pulseaudio-utils)");
        Assert.SkipUnless(SoundServerAnswers(), "no PulseAudio server answers (start one: pulseaudio -D --exit-idle-time=-1)");
    }

    /// <summary>
    /// Skips the calling test when this process ignores <paramref name="signal"/> (nohup ignores SIGHUP, and a job a
    /// non-interactive shell sends to the background ignores SIGINT): a child started from here inherits the
    /// ignoring, and a game that keeps to it is right to.
    /// </summary>
    public static void SignalNotIgnored(int signal, string name)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        var ignored = line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
        Assert.SkipWhen(ignored, $"{name} is ignored by this process (nohup, or a background job), so the game started from it ignores it too");
    }

    public static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, tool)));

    public static bool SoundServerAnswers()
    {
        if (!OnPath("pactl")) return false;
        using var info = Process.Start(new ProcessStartInfo("pactl") { ArgumentList = { "info" }, RedirectStandardOutput = true, RedirectStandardError = true })!;
        info.WaitForExit(5000);
        return info.HasExited && info.ExitCode == 0;
    }
}
