using System.Diagnostics;

namespace BuildSite.Bench;

/// <summary>Runs a program as its own process to its end and keeps what it said (stdout, then stderr).</summary>
public static class Processes
{
    public static (int Code, string Output) Capture(string program, IEnumerable<string> args, bool withoutDisplay = false)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (withoutDisplay)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read at once, so a program filling one while the other is waited on can't stall.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stdout + stderr.Result);
    }
}
