using System.Globalization;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// The log gate of the ads and remote-configuration code: lines reach the platform log only while the plugin-log
/// switch of <see cref="JSON_RemoteSettings.pluginLogsEnabled"/> is on (off in a shipped build). Never hand it a
/// secret: mask account values with <see cref="SecretText.Mask"/> first.
/// </summary>
public static class DebugLog
{
    /// <summary>Writes <paramref name="msg"/> (its short form, <see cref="BuildSite.Platform.Log.Short"/>) at warning level while the switch is on.</summary>
    public static void Log(string msg)
    {
        if (!JSON_RemoteSettings.pluginLogsEnabled) return;
        // Whole remote records come this way: a line shows their start and length.
        BuildSite.Platform.Log.Warning(BuildSite.Platform.Log.Short(msg));
    }

    /// <summary>One argument; with the switch off nothing is boxed or formatted, so a per-second caller makes no garbage.</summary>
    public static void LogFormat<T>(string msg, T arg)
    {
        if (!JSON_RemoteSettings.pluginLogsEnabled) return;
        LogFormat(msg, new object?[] { arg });
    }

    /// <summary>Writes <paramref name="msg"/> formatted with <paramref name="args"/> at information level while the switch is on.</summary>
    public static void LogFormat(string msg, params object?[] args)
    {
        if (!JSON_RemoteSettings.pluginLogsEnabled) return;
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, msg, args); }
        catch (FormatException) { text = msg; }
        BuildSite.Platform.Log.Info(text);
    }
}
