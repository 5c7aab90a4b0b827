using System.Globalization;
using System.Text;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Engine.Storage;

/// <summary>
/// The preferences file: one JSON object holding the format number, the SHA-256 of the exact text of its
/// "values" member, and the values themselves, each typed:
/// <c>{ "format": 1, "sha256": "…", "values": { "Coins": { "int": 250 }, "volume": { "float": 0.5 } } }</c>.
/// The checksum is what tells a torn or damaged file from a good one; the JSON keeps the file readable.
/// </summary>
internal static class PreferencesFormat
{
    public const int Version = 1;

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        var body = SerializeValues(values);
        var hash = Convert.ToHexStringLower(Sha256.HashData(body));
        var head = Encoding.ASCII.GetBytes($"{{\n  \"format\": {Version},\n  \"sha256\": \"{hash}\",\n  \"values\": ");
        return [.. head, .. body, .. "\n}\n"u8];
    }

    private static byte[] SerializeValues(IReadOnlyDictionary<string, PreferenceValue> values)
    {
        using var body = new MemoryStream();
        using (var writer = new Utf8JsonWriter(body, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var key in values.Keys.Order(StringComparer.Ordinal))
            {
                var v = values[key];
                writer.WriteStartObject(key);
                switch (v.Type)
                {
                    case PreferenceType.Int:
                        writer.WriteNumber("int", v.Int);
                        break;
                    case PreferenceType.Float when float.IsFinite(v.Float):
                        writer.WriteNumber("float", v.Float);
                        break;
                    case PreferenceType.Float:
                        // JSON has no NaN or infinity; they are kept as their names.
                        writer.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", v.String ?? "");
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return body.ToArray();
    }

    /// <summary>The values of a file; <see cref="InvalidDataException"/> saying what is wrong when it is damaged.</summary>
    public static Dictionary<string, PreferenceValue> Parse(byte[] file)
    {
        if (file.Length == 0) throw new InvalidDataException("the file is empty");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(file);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the file is torn or is not JSON: " + e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("sha256", out var sha) || sha.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("values", out var body) || body.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("it is not a preferences file (it needs \"format\", \"sha256\" and \"values\")");
            if (!format.TryGetInt32(out var version) || version != Version)
                throw new InvalidDataException($"it is in format {format.GetRawText()}; this build reads format {Version}");
            // The raw text is the exact bytes written, so this hashes what the writer hashed.
            var actual = Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(body.GetRawText())));
            if (!string.Equals(actual, sha.GetString(), StringComparison.Ordinal))
                throw new InvalidDataException("the checksum does not match the values: the file is damaged");

            var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
            foreach (var entry in body.EnumerateObject())
                values[entry.Name] = ParseValue(entry.Name, entry.Value);
            return values;
        }
    }

    private static PreferenceValue ParseValue(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw Bad(key, "is not an object");
        using var members = element.EnumerateObject();
        if (!members.MoveNext()) throw Bad(key, "has no value");
        var member = members.Current;
        if (members.MoveNext()) throw Bad(key, "has more than one value");
        var value = member.Value;
        switch (member.Name)
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i):
                return PreferenceValue.Of(i);
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f) && float.IsFinite(f):
                return PreferenceValue.Of(f);
            case "float" when value.ValueKind == JsonValueKind.String && value.GetString() is "NaN" or "Infinity" or "-Infinity":
                return PreferenceValue.Of(float.Parse(value.GetString()!, CultureInfo.InvariantCulture));
            case "string" when value.ValueKind == JsonValueKind.String:
                return PreferenceValue.Of(value.GetString()!);
            case "int" or "float" or "string":
                throw Bad(key, $"has a {member.Name} value that is not one: {value.GetRawText()}");
            default:
                throw Bad(key, $"has the unknown type \"{member.Name}\"");
        }
    }

    private static InvalidDataException Bad(string key, string problem) => new($"the key \"{key}\" {problem}");
}
