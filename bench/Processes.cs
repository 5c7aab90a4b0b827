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

    /// <summary>
    /// Starts a program and times it from the start to the first line of its output holding <paramref name="line"/>;
    /// then ends it (it is ours). Null when it ended or went quiet for a minute without saying it.
    /// </summary>
    public static double? TimeToLine(string program, IEnumerable<string> args, string line)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        var said = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) said.TrySetCanceled();
            else if (e.Data.Contains(line, StringComparison.Ordinal)) said.TrySetResult(watch.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double? ms = null;
        try
        {
            if (said.Task.Wait(TimeSpan.FromMinutes(1))) ms = said.Task.Result;
        }
        catch (AggregateException) { } // ended without saying it
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return ms;
    }
}
