using System.Globalization;
using System.Text;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Engine.Settings;

/// <summary>
/// The player's settings in settings.json in the config folder. Reads fall back to the last good copy; a damaged
/// file is set aside, never overwritten unseen. Writes are atomic.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    private byte[]? _lastGood;

    public SettingsFile(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    public static SettingsFile In(AppPaths paths) => new(paths.Config(FileName));

    /// <summary>The stored settings, or defaults (with the reason logged) when there are none or they are damaged.</summary>
    public PlayerSettings Load()
    {
        var result = AtomicFile.ReadWithBackup(Path, Parse);
        if (!result.Found)
        {
            if (result.HadProblems) Log.Warning($"settings: no good copy of {Path}; using the default settings");
            return new PlayerSettings();
        }
        _lastGood = result.Bytes;
        return result.Value!;
    }

    public void Save(PlayerSettings settings)
    {
        var text = Format(settings);
        var bytes = new UTF8Encoding(false).GetBytes(text);
        AtomicFile.WriteAllBytes(Path, bytes, _lastGood);
        _lastGood = bytes;
    }

    public static string Format(PlayerSettings s) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\n  \"musicVolume\": {s.MusicVolume},\n  \"effectsVolume\": {s.EffectsVolume},\n  \"voiceVolume\": {s.VoiceVolume},\n" +
            $"  \"fullScreen\": {(s.FullScreen ? "true" : "false")},\n  \"vsync\": {(s.VSync ? "true" : "false")},\n" +
            $"  \"shadows\": {(s.Shadows ? "true" : "false")},\n  \"shadowMapSize\": {s.ShadowMapSize},\n" +
            $"  \"renderScale\": {s.RenderScale},\n  \"cameraSensitivity\": {s.CameraSensitivity},\n" +
            $"  \"invertCameraX\": {(s.InvertCameraX ? "true" : "false")},\n  \"invertCameraY\": {(s.InvertCameraY ? "true" : "false")},\n" +
            $"  \"textScale\": {s.TextScale}\n}}\n");

    /// <summary>Reads the file's content; throws with the member and the problem when it is not a settings record.</summary>
    public static PlayerSettings Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
        var s = new PlayerSettings();
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            switch (m.Name)
            {
                case "musicVolume": s.MusicVolume = Volume(m); break;
                case "effectsVolume": s.EffectsVolume = Volume(m); break;
                case "voiceVolume": s.VoiceVolume = Volume(m); break;
                case "fullScreen": s.FullScreen = Flag(m); break;
                case "vsync": s.VSync = Flag(m); break;
                case "shadows": s.Shadows = Flag(m); break;
                case "shadowMapSize": s.ShadowMapSize = MapSize(m); break;
                case "renderScale": s.RenderScale = Number(m, PlayerSettings.SmallestRenderScale, 1f); break;
                case "cameraSensitivity": s.CameraSensitivity = Number(m, PlayerSettings.SmallestSensitivity, PlayerSettings.LargestSensitivity); break;
                case "invertCameraX": s.InvertCameraX = Flag(m); break;
                case "invertCameraY": s.InvertCameraY = Flag(m); break;
                case "textScale": s.TextScale = Number(m, PlayerSettings.SmallestTextScale, PlayerSettings.LargestTextScale); break;
                default: Log.Warning($"settings: ignored the unknown setting \"{m.Name}\""); break;
            }
        }
        return s;
    }

    private static float Volume(JsonProperty m) => Number(m, 0f, 1f);

    private static float Number(JsonProperty m, float lowest, float highest)
    {
        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetDouble(out var v) || !double.IsFinite(v) || v < lowest || v > highest)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"\"{m.Name}\" must be a number from {lowest} to {highest}, found {m.Value.GetRawText()}"));
        return (float)v;
    }

    private static int MapSize(JsonProperty m)
    {
        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out var v) || v != PlayerSettings.MapSize(v))
            throw new FormatException($"\"{m.Name}\" must be 512, 1024, 2048 or 4096, found {m.Value.GetRawText()}");
        return v;
    }

    private static bool Flag(JsonProperty m) => m.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{m.Name}\" must be true or false, found {m.Value.GetRawText()}"),
    };
}
