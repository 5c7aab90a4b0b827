using System.Text.Json;
using System.Text.Json.Nodes;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// How the sandbox services behave: latencies, failures, limits, and the services' keys. Read from the bundled
/// <c>assets/sandbox/services.json</c>, overlaid member by member with the player's own
/// <c>services.json</c> in the config folder. A file that is no JSON is reported and skipped; a bad part of one
/// is reported with its path and place and the value beneath it used, so the game still starts with the rest.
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

    /// <summary>
    /// Reads the bundled file and the player's override; either may be missing. Each file is checked as a whole
    /// (<see cref="ServicesSettingsCheck"/>): every problem is logged in one line with the file, the place and the
    /// reason, and the value beneath (the bundled one, or the built-in default for the bundled file) is used there.
    /// </summary>
    public static ServicesSettings Load(string? bundledPath, string? userPath)
    {
        var shape = ServicesSettingsCheck.Shape();
        var merged = new JsonObject();
        var settings = new ServicesSettings();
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
            var beneath = ReferenceEquals(path, bundledPath) ? "the built-in value is used" : "the bundled value is used";
            var problems = new List<(string Place, string Reason)>();
            ServicesSettingsCheck.Prune(layer, shape, "", problems);
            var bound = Bind(merged, layer, problems);
            if (bound is null)
            {
                Log.Error($"sandbox services: {path} can't be read as settings; that file is ignored");
                continue;
            }
            var limits = ServicesSettingsCheck.Limits(bound.Value.Settings);
            if (limits.Count > 0)
            {
                foreach (var (place, reason) in limits)
                    if (ServicesSettingsCheck.RemovePlace(layer, place)) problems.Add((place, reason));
                bound = Bind(merged, layer, problems);
            }
            foreach (var (place, reason) in problems)
                Log.Error($"sandbox services: {path} has a bad setting at {place}: {reason}; {beneath}");
            if (bound is null) continue;
            merged = bound.Value.Tree;
            settings = bound.Value.Settings;
        }
        return settings;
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

    /// <summary>
    /// The settings of <paramref name="merged"/> with <paramref name="layer"/> over it. A value the binder refuses (a
    /// name that is no choice, a number too big for its setting) is taken out of the layer with the binder's reason,
    /// and the rest bound again.
    /// </summary>
    private static (JsonObject Tree, ServicesSettings Settings)? Bind(JsonObject merged, JsonObject layer, List<(string Place, string Reason)> problems)
    {
        for (var tries = 0; tries < 200; tries++)
        {
            var candidate = (JsonObject)merged.DeepClone();
            Overlay(candidate, layer);
            try
            {
                return (candidate, candidate.Deserialize(ServicesSettingsJson.Default.ServicesSettings) ?? new ServicesSettings());
            }
            catch (JsonException e) when (ServicesSettingsCheck.Remove(layer, e.Path, out var place))
            {
                problems.Add((place, FirstLine(e.Message)));
            }
            catch (JsonException)
            {
                return null;
            }
        }
        return null;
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
