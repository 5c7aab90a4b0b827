using System.Diagnostics;

namespace BuildSite.Game.Tests.App;

/// <summary>The X tool the window tests find and work the game's windows with, as a desktop's tools would.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
    public static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var tool = Process.Start(start)!;
        var said = tool.StandardOutput.ReadToEnd();
        tool.WaitForExit();
        return said;
    }
}
