using System.Text.Json;
using System.Text.Json.Nodes;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// How the sandbox services behave: latencies, failures, limits, and the services' keys. Read from the bundled
/// <c>assets/sandbox/services.json</c>, overlaid member by member with the player's own
/// <c>services.json</c> in the config folder. A broken file is reported with its path and place and skipped,
/// so the game still starts with the rest.
/// </summary>
public sealed class ServicesSettings
{
    public const string FileName = "services.json";

    public FirebaseSettings Firebase { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public GameAnalyticsSettings GameAnalytics { get; set; } = new();
    public AppsFlyerSettings AppsFlyer { get; set; } = new();
    public ConsentSettings Consent { get; set; } = new();
    public DeviceSettings Device { get; set; } = new();
    public NotificationSettings Notifications { get; set; } = new();
    public ImageSettings Images { get; set; } = new();
    public AdAccountsSettings AdAccounts { get; set; } = new();

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the bundled file and the player's override; either may be missing.</summary>
    public static ServicesSettings Load(string? bundledPath, string? userPath)
    {
        var merged = new JsonObject();
        ServicesSettings? settings = null;
        foreach (var path in new[] { bundledPath, userPath })
        {
            if (path is null) continue;
            if (Directory.Exists(path))
            {
                Log.Error($"sandbox services: {path} is a folder, not a file; it is ignored");
                continue;
            }
            if (!File.Exists(path)) continue;
            var layer = ReadLayer(path);
            if (layer is null) continue;
            var candidate = (JsonObject)merged.DeepClone();
            Overlay(candidate, layer);
            // A layer that parses as JSON but not as settings (a wrong type, an unknown member) is skipped whole;
            // the settings of the last layer that bound are the result.
            if (TryBind(candidate, path, out var bound))
            {
                merged = candidate;
                settings = bound;
            }
        }
        return settings ?? new ServicesSettings();
    }

    /// <summary>
    /// Builds the JSON metadata of the settings (every section, both ways) now, from the defaults, so the first
    /// <see cref="Load"/> finds it made; for a worker thread at the start. Reads no file and logs nothing.
    /// </summary>
    public static void PrepareBinding()
    {
        var json = JsonSerializer.Serialize(new ServicesSettings(), ServicesSettingsJson.Default.ServicesSettings);
        _ = JsonNode.Parse(json, NodeOptions, DocumentOptions)!.Deserialize(ServicesSettingsJson.Default.ServicesSettings);
    }

    private static JsonObject? ReadLayer(string path)
    {
        try
        {
            var node = JsonNode.Parse(LimitedFile.ReadAllText(path, LimitedFile.SettingsBytes), NodeOptions, DocumentOptions);
            if (node is JsonObject o) return o;
            Log.Error($"sandbox services: {path} must hold one JSON object; it is ignored");
        }
        catch (JsonException e)
        {
            Log.Error($"sandbox services: {path} is not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstLine(e.Message)}; it is ignored");
        }
        catch (FileTooLargeException e)
        {
            Log.Error($"sandbox services: {path} {e.Reason}; it is ignored");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"sandbox services: {path} can't be read ({e.Message}); it is ignored");
        }
        return null;
    }

    private static bool TryBind(JsonObject tree, string path, out ServicesSettings? settings)
    {
        try
        {
            settings = tree.Deserialize(ServicesSettingsJson.Default.ServicesSettings) ?? new ServicesSettings();
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"sandbox services: {path} has a bad setting at {e.Path}: {FirstLine(e.Message)}; that file is ignored");
            settings = null;
            return false;
        }
    }

    private static void Overlay(JsonObject target, JsonObject layer)
    {
        foreach (var (key, value) in layer)
        {
            if (value is JsonObject child && target[key] is JsonObject existing) Overlay(existing, child);
            else target[key] = value?.DeepClone();
        }
    }

    private static string FirstLine(string message)
    {
        var i = message.IndexOf('\n');
        return i < 0 ? message : message[..i].TrimEnd();
    }
}
