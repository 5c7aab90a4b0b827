using System.Globalization;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>
/// The log gate of the ads and remote-configuration code: lines reach the platform log only while the plugin-log
/// switch (<see cref="Enabled"/>, which the remote settings name <c>JSON_RemoteSettings.pluginLogsEnabled</c>) is on
/// (off in a shipped build). Never hand it a secret: mask account values with <see cref="SecretText.Mask"/> first.
/// </summary>
public static class DebugLog
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public bool enabled = false;
    }

    private static ClassState Own => GameState.Current.DebugLog;

    /// <summary>The plugin-log switch.</summary>
    public static bool Enabled { get => Own.enabled; set => Own.enabled = value; }

    /// <summary>Writes <paramref name="msg"/> (its short form, <see cref="BuildSite.Platform.Log.Short"/>) at warning level while the switch is on.</summary>
    public static void Log(string msg)
    {
        if (!Enabled) return;
        // Whole remote records come this way: a line shows their start and length.
        BuildSite.Platform.Log.Warning(BuildSite.Platform.Log.Short(msg));
    }

    /// <summary>One argument; with the switch off nothing is boxed or formatted, so a per-second caller makes no garbage.</summary>
    public static void LogFormat<T>(string msg, T arg)
    {
        if (!Enabled) return;
        LogFormat(msg, new object?[] { arg });
    }

    /// <summary>Writes <paramref name="msg"/> formatted with <paramref name="args"/> at information level while the switch is on.</summary>
    public static void LogFormat(string msg, params object?[] args)
    {
        if (!Enabled) return;
        string text;
        try { text = string.Format(CultureInfo.InvariantCulture, msg, args); }
        catch (FormatException) { text = msg; }
        BuildSite.Platform.Log.Info(text);
    }
}
