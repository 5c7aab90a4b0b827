using System.Text;
using System.Text.Json;

namespace BuildSite.Sandbox.Remote;

/// <summary>
/// The fetched document: one JSON object of key → value. Texts, booleans and numbers are kept as their text;
/// a nested object or array is kept as its JSON text (the remote records are JSON documents under one key);
/// null leaves the key without a remote value. Anything else is refused with the reason and the place.
/// </summary>
public static class RemoteConfigDocument
{
    public const int MaxKeyLength = 256;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 32,
    };

    /// <summary>The values of the document; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static Dictionary<string, string> Parse(byte[] bytes, int maxKeys)
    {
        JsonDocument doc;
        var text = "";
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            doc = JsonDocument.Parse(text, Options);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException("the document is not UTF-8 text");
        }
        catch (JsonException e) when (JsonNesting.Exceeds(text, Options.MaxDepth))
        {
            throw new FormatException($"the document nests objects and arrays more than {Options.MaxDepth} levels deep (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1})");
        }
        catch (JsonException e)
        {
            throw new FormatException($"the document is not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1})");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"the document must be one JSON object of key → value, not {Describe(doc.RootElement.ValueKind)}");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                var key = member.Name;
                if (key.Length == 0) throw new FormatException("the document has an empty key");
                if (key.Length > MaxKeyLength) throw new FormatException($"the key \"{key[..40]}…\" is longer than {MaxKeyLength} characters");
                if (!seen.Add(key)) throw new FormatException($"the key \"{key}\" appears twice");
                if (seen.Count > maxKeys) throw new FormatException($"the document has more than {maxKeys} keys");
                var v = member.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String: values[key] = v.GetString()!; break;
                    case JsonValueKind.True: values[key] = "true"; break;
                    case JsonValueKind.False: values[key] = "false"; break;
                    case JsonValueKind.Number: values[key] = v.GetRawText(); break;
                    case JsonValueKind.Object:
                    case JsonValueKind.Array: values[key] = v.GetRawText(); break;
                    case JsonValueKind.Null: break;
                    default: throw new FormatException($"the key \"{key}\" has a value of kind {v.ValueKind}");
                }
            }
            return values;
        }
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
