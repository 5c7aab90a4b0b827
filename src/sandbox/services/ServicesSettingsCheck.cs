using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>
/// The whole of one services settings file checked against what the settings are: a member that is no setting, a
/// value of the wrong kind (a null where a section, a list or a number belongs), a number or a name the setting
/// can't take, a limit below 0, a time that is no sensible number of seconds. Each problem is a place (its JSON path,
/// "consent.region") and a reason; the member is taken out of the file's layer, so the value beneath it (the bundled
/// one) stands for that part and the rest of the file still counts.
/// </summary>
internal static class ServicesSettingsCheck
{
    /// <summary>The longest wait or timeout a setting may give: a day.</summary>
    public const double MaxSeconds = 86_400;

    private static readonly string[] Regions = ["inside", "outside", "unknown"];
    private static readonly string[] PermissionAnswers = ["grant", "deny"];

    /// <summary>Every setting with its default value: the shape a file's members are held against.</summary>
    public static JsonObject Shape() =>
        (JsonObject)JsonSerializer.SerializeToNode(new ServicesSettings(), ServicesSettingsJson.Default.ServicesSettings)!;

    /// <summary>Takes every member out of <paramref name="layer"/> that does not fit <paramref name="shape"/>, saying why.</summary>
    public static void Prune(JsonObject layer, JsonObject shape, string at, List<(string Place, string Reason)> problems)
    {
        foreach (var (key, value) in layer.ToList())
        {
            var place = at.Length == 0 ? key : at + "." + key;
            string? reason;
            if (!shape.TryGetPropertyValue(key, out var expected) || expected is null) reason = "it is not a setting";
            else if (expected is JsonObject section)
            {
                if (value is JsonObject inner)
                {
                    Prune(inner, section, place, problems);
                    continue;
                }
                reason = $"it should be a section of settings ({{ ... }}), not {Kind(value)}";
            }
            else if (expected is JsonArray)
                reason = value is JsonArray list && list.All(v => v?.GetValueKind() == JsonValueKind.String) ? null : $"it should be a list of texts, not {Kind(value)}";
            else reason = Fits(expected.GetValueKind(), value);
            if (reason is null) continue;
            problems.Add((place, reason));
            layer.Remove(key);
        }
    }

    /// <summary>Takes the member at a binder's path ("$.remoteConfig.maxKeys", "$.device.installedApps[0]") out of the layer; false when it is not in it.</summary>
    public static bool Remove(JsonObject layer, string? path, out string place)
    {
        place = "";
        if (path is null || !path.StartsWith("$.", StringComparison.Ordinal)) return false;
        var names = path[2..].Split('.').Select(n => n.IndexOf('[') is var i and >= 0 ? n[..i] : n).ToArray();
        JsonObject node = layer;
        for (var i = 0; i < names.Length - 1; i++)
        {
            if (node[names[i]] is not JsonObject next) return false;
            node = next;
        }
        place = string.Join('.', names);
        return node.Remove(names[^1]);
    }

    // Every section's properties with their places, found once: the reflection objects kept here keep what the
    // runtime makes to call them, which a process making many worlds (the simulator) would otherwise make anew.
    private static readonly (PropertyInfo Section, (PropertyInfo Property, string Place)[] Members)[] Sections = FindSections();

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    private static (PropertyInfo, (PropertyInfo, string)[])[] FindSections() =>
        typeof(ServicesSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Select(section =>
            {
                var sectionName = JsonNamingPolicy.CamelCase.ConvertName(section.Name);
                return (section, section.PropertyType.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                    .Select(p => (p, sectionName + "." + JsonNamingPolicy.CamelCase.ConvertName(p.Name))).ToArray());
            })
            .ToArray();

    /// <summary>The places of <paramref name="settings"/> whose values are out of what the setting can mean, with the reason.</summary>
    public static List<(string Place, string Reason)> Limits(ServicesSettings settings)
    {
        var problems = new List<(string, string)>();
        foreach (var (sectionProperty, members) in Sections)
        {
            var section = sectionProperty.GetValue(settings);
            if (section is null) continue;
            foreach (var (p, place) in members)
            {
                var value = p.GetValue(section);
                var reason = value switch
                {
                    double d when p.Name.EndsWith("Seconds", StringComparison.Ordinal) && !(d >= 0 && d <= MaxSeconds) =>
                        string.Create(CultureInfo.InvariantCulture, $"{d} seconds is not a time from 0 to {MaxSeconds} seconds (a day)"),
                    int i when i < 0 => $"{i} is below 0",
                    long l when l < 0 => $"{l} is below 0",
                    _ => null,
                };
                if (reason is not null) problems.Add((place, reason));
            }
        }
        if (!Regions.Contains(settings.Consent.Region, StringComparer.OrdinalIgnoreCase))
            problems.Add(("consent.region", $"\"{settings.Consent.Region}\" is not a region: it is one of {string.Join(", ", Regions)}"));
        if (!PermissionAnswers.Contains(settings.Notifications.PermissionAnswer, StringComparer.OrdinalIgnoreCase))
            problems.Add(("notifications.permissionAnswer", $"\"{settings.Notifications.PermissionAnswer}\" is not an answer: it is {string.Join(" or ", PermissionAnswers)}"));
        return problems;
    }

    /// <summary>Takes the member at a dotted place out of the layer (a value found out of its limits).</summary>
    public static bool RemovePlace(JsonObject layer, string place) => Remove(layer, "$." + place, out _);

    private static string? Fits(JsonValueKind expected, JsonNode? value)
    {
        var kind = value?.GetValueKind() ?? JsonValueKind.Null;
        return expected switch
        {
            JsonValueKind.String when kind != JsonValueKind.String => $"it should be a text, not {Kind(value)}",
            JsonValueKind.Number when kind != JsonValueKind.Number => $"it should be a number, not {Kind(value)}",
            JsonValueKind.True or JsonValueKind.False when kind is not (JsonValueKind.True or JsonValueKind.False) => $"it should be true or false, not {Kind(value)}",
            _ => null,
        };
    }

    private static string Kind(JsonNode? value) => (value?.GetValueKind() ?? JsonValueKind.Null) switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.Object => "a section",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        _ => "true or false",
    };
}
