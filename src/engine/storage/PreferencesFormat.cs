using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Engine.Storage;

/// <summary>
/// The preferences file: a header line with the format number and the SHA-256 of the rest, then a JSON object
/// of typed values, e.g. <c>{ "Coins": { "int": 250 }, "volume": { "float": 0.5 } }</c>. The checksum is what
/// tells a torn or damaged file from a good one; the JSON keeps the file readable.
/// </summary>
internal static class PreferencesFormat
{
    public const int Version = 1;
    private const string Magic = "BuildSite preferences";

    public static byte[] Serialize(IReadOnlyDictionary<string, PreferenceValue> values)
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
        body.WriteByte((byte)'\n');
        var bodyBytes = body.ToArray();
        var header = Encoding.ASCII.GetBytes($"{Magic} {Version} sha256:{Convert.ToHexStringLower(SHA256.HashData(bodyBytes))}\n");
        return [.. header, .. bodyBytes];
    }

    /// <summary>The values of a file; <see cref="InvalidDataException"/> saying what is wrong when it is damaged.</summary>
    public static Dictionary<string, PreferenceValue> Parse(byte[] file)
    {
        var newline = Array.IndexOf(file, (byte)'\n');
        if (file.Length == 0) throw new InvalidDataException("the file is empty");
        if (newline < 0) throw new InvalidDataException("the header line is incomplete");
        var header = Encoding.ASCII.GetString(file, 0, newline).Split(' ');
        if (header.Length != 4 || $"{header[0]} {header[1]}" != Magic || !header[3].StartsWith("sha256:", StringComparison.Ordinal))
            throw new InvalidDataException("the first line is not a preferences header");
        if (!int.TryParse(header[2], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            throw new InvalidDataException($"the format number \"{header[2]}\" is not a number");
        if (version != Version)
            throw new InvalidDataException($"it is in format {version}; this build reads format {Version}");

        var body = file.AsSpan(newline + 1);
        var expected = header[3]["sha256:".Length..];
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), expected, StringComparison.Ordinal))
            throw new InvalidDataException($"the checksum does not match the content ({body.Length} bytes): the file is torn or damaged");

        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(body.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the content is not a JSON object");
            foreach (var entry in doc.RootElement.EnumerateObject())
                values[entry.Name] = ParseValue(entry.Name, entry.Value);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("the content is not valid JSON: " + e.Message);
        }
        return values;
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
